namespace QV.AssetBundle;

/// <summary>Where bundles come from.</summary>
public enum LoadType
{
    /// <summary>From a content server over HTTP, through the download cache.</summary>
    Network = 0,

    /// <summary>From the application's read-only streaming-assets folder.</summary>
    StreamingAssets = 1,

    /// <summary>No bundles: assets are loaded as plain resources of the application.</summary>
    ResourcesLoad = 2,
}
