using Coilfall.Engine;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Core;

namespace QV.AssetBundle;

/// <summary>
/// The legacy web loader variant: bundles from the content server through the download cache, with
/// the legacy rules for the end of a fetch (an error text gives <see cref="ErrorType.NotFound"/> or
/// <see cref="ErrorType.NotConnected"/>, anything else the bundle or <see cref="ErrorType.Null"/>; no
/// separate time-out kind). Available; the facade never chooses it.
/// </summary>
public sealed class AssetLoaderFromWWW : OptimizedAssetLoaderBase
{
    private static AssetLoaderFromWWW? instance;

    static AssetLoaderFromWWW()
    {
        EngineRuntime.Started += static _ => instance = null;
    }

    public static AssetLoaderFromWWW CreateInstance()
    {
        if (instance is null || !instance.IsAlive)
        {
            var host = new SceneObject(typeof(AssetLoaderFromWWW).FullName!);
            instance = host.AddComponent<AssetLoaderFromWWW>();
            SceneObject.DontDestroyOnLoad(host);
        }
        return instance;
    }

    public override void LoadManifest(string url, Action<LoadedBundle>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        BundleFetch fetch = BundleFetch.Download(AssetLoaderFromWebRequest.CacheBustedUrl(url), ManifestBundleName);
        BundleFetchWatch.Watch(this, () => fetch.Progress, () => fetch.IsDone, null, _ =>
        {
            LoadedBundle? bundle = fetch.OpenBundle();
            fetch.Dispose();
            if (bundle is null)
            {
                Guard(() => errorEvent?.Invoke(new AssetBundleException(ErrorType.Null)));
            }
            else
            {
                Guard(() => completedEvent?.Invoke(bundle));
            }
        });
    }

    public override void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?>? completedEvent, Action<AssetBundleException>? errorEvent) =>
        WebManifest.Fetch(this, url, completedEvent, errorEvent);

    public override void LoadBundle(CachedAssetBundleData cachedAssetData, Action<LoadedBundle> completedEvent, Action<AssetBundleException> errorEvent)
    {
        string url = AssetBundleUtil.PlatformBaseUrl.UrlCombine(cachedAssetData.GetFilename(assetBundleManifest));
        string name = cachedAssetData.AssetBundleName;
        HashValue128 hash = assetBundleManifest?.GetAssetBundleHash(name) ?? default;
        long size = assetBundleManifest?.GetAssetBundleFileSize(name) ?? 0;
        BundleFetch fetch;
        // A cache folder that cannot be made is answered like any failed fetch, as the web request variant does.
        try
        {
            fetch = BundleFetch.FromCacheOrDownload(url, GetAssetBundleUrl(name), name, hash.ToBytes(), size, hash.ToBytes(), Cache, AssetBundleConfig.MaxBundleBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Coilfall.Engine.Diagnostics.EngineLog.Info($"bundle {name} from {url} could not be started: {e.Message}");
            errorEvent(new AssetBundleException(ErrorType.Null));
            return;
        }
        BundleFetchWatch.Watch(this, () => fetch.Progress, () => fetch.IsDone, p => cachedAssetData.Progress = p, done =>
        {
            bool errorText = done && (fetch.IsNetworkError || fetch.IsHttpError);
            LoadedBundle? bundle = done && !errorText ? fetch.OpenBundle() : null;
            fetch.Dispose();
            if (errorText)
            {
                errorEvent(new AssetBundleException(AssetLoaderFromWebRequest.ReachableKind()));
            }
            else if (bundle is null)
            {
                errorEvent(new AssetBundleException(ErrorType.Null));
            }
            else
            {
                completedEvent(bundle);
            }
        }, cachedAssetData);
    }

    protected override void OnReleased()
    {
        SceneObject.Destroy(SceneObject);
        instance = null;
    }
}
