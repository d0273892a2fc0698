namespace QV.AssetBundle;

/// <summary>A load step deferred until a loader has its manifest.</summary>
public delegate void ManifestLoadedDelegate();
