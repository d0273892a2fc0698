namespace QV.Network;

/// <summary>The API URL's scheme; the names are written into the URL as they stand and lowered later.</summary>
public enum ProtocolType
{
    Http = 0,
    Https = 1,
}
