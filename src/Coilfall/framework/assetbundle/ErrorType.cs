namespace QV.AssetBundle;

/// <summary>Kind of a bundle framework error.</summary>
public enum ErrorType
{
    None = 0,

    /// <summary>The server or file answered with an error while the network is reachable.</summary>
    NotFound = 1,

    /// <summary>A fetch ended without a bundle, manifest or asset.</summary>
    Null = 2,

    /// <summary>A fetch made no progress for the configured time.</summary>
    Timeout = 3,

    /// <summary>A fetch failed while the device has no network.</summary>
    NotConnected = 4,
}
