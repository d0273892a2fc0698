namespace QV.AssetBundle;

/// <summary>A bundle loader that can also take several assets out of one bundle in one request.</summary>
public abstract class OptimizedAssetLoaderBase : AssetLoaderBase
{
    public abstract void Load<T>(string assetBundleName, IEnumerable<string> assetNames, bool isAutoUnload, Action<T?[]>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class;

    /// <summary>Requests the bundle and hands an array with one slot per name (none where the bundle lacks it).</summary>
    public void LoadFiles<T>(string assetBundleName, IEnumerable<string> assetNames, bool isAutoUnload, Action<T?[]>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class =>
        LoadFilesCore(assetBundleName, assetNames, isAutoUnload, completedEvent, errorEvent, retryHandlingEvent);
}
