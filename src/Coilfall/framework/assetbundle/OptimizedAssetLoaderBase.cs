using Coilfall.Engine.Core;

namespace QV.AssetBundle;

/// <summary>
/// A bundle loader that can also take several assets out of one bundle in one request. Its loads
/// wait for the manifest: each only stores a step that runs at the first frame of a loader that has
/// one, and then requests the bundle under <see cref="RequestName"/>; a load whose loader is released
/// before that hears an error instead.
/// </summary>
public abstract class OptimizedAssetLoaderBase : AssetLoaderBase
{
    public override void Load<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) =>
        Defer(assetBundleName, () => LoadFile(RequestName(assetBundleName), assetName, isAutoUnload, completedEvent, errorEvent, retryHandlingEvent), errorEvent);

    public override void Load<T>(string assetBundleName, bool isAutoUnload, Action<T>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) =>
        Defer(assetBundleName, () => LoadFile(RequestName(assetBundleName), AssetLoaderFromWebRequest.LastSegment(assetBundleName), isAutoUnload, completedEvent, errorEvent, retryHandlingEvent), errorEvent);

    public virtual void Load<T>(string assetBundleName, IEnumerable<string> assetNames, bool isAutoUnload, Action<T?[]>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class =>
        Defer(assetBundleName, () => LoadFiles(RequestName(assetBundleName), assetNames, isAutoUnload, completedEvent, errorEvent, retryHandlingEvent), errorEvent);

    public override void LoadScene(string assetBundleName, string sceneName, LoadSceneMode sceneMode, Action<Scene?>? completedEvent, Action<AssetBundleException>? errorEvent) =>
        Defer(assetBundleName, () => LoadSceneFile(RequestName(assetBundleName), sceneName, sceneMode, completedEvent, errorEvent), errorEvent);

    /// <summary>Requests the bundle and hands an array with one slot per name (none where the bundle lacks it).</summary>
    public void LoadFiles<T>(string assetBundleName, IEnumerable<string> assetNames, bool isAutoUnload, Action<T?[]>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class =>
        LoadFilesCore(assetBundleName, assetNames, isAutoUnload, completedEvent, errorEvent, retryHandlingEvent);

    /// <summary>The name a load requests its bundle under: lower-cased, as the server's file names are.</summary>
    protected virtual string RequestName(string assetBundleName) => assetBundleName.ToLowerInvariant();
}
