using System.Globalization;
using Coilfall.Engine;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Web;

namespace QV.AssetBundle;

/// <summary>
/// The loader for <see cref="LoadType.Network"/>: bundles come from the content server through the
/// download cache (keyed by the bundle's URL without file-name extension and its content hash).
/// </summary>
public sealed class AssetLoaderFromWebRequest : OptimizedAssetLoaderBase
{
    private static AssetLoaderFromWebRequest? instance;

    static AssetLoaderFromWebRequest()
    {
        EngineRuntime.Started += static _ => instance = null;
    }

    public static AssetLoaderFromWebRequest CreateInstance()
    {
        if (instance is null || !instance.IsAlive)
        {
            var host = new SceneObject(typeof(AssetLoaderFromWebRequest).FullName!);
            instance = host.AddComponent<AssetLoaderFromWebRequest>();
            SceneObject.DontDestroyOnLoad(host);
        }
        return instance;
    }

    public override void LoadManifest(string url, Action<LoadedBundle>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        BundleFetch fetch = BundleFetch.Download(CacheBustedUrl(url), ManifestBundleName);
        BundleFetchWatch.Watch(this, () => fetch.Progress, () => fetch.IsDone, null, done =>
        {
            LoadedBundle? bundle = done && !fetch.IsNetworkError ? fetch.OpenBundle() : null;
            fetch.Dispose();
            if (!done)
            {
                Guard(() => errorEvent?.Invoke(new AssetBundleException(ErrorType.Timeout)));
            }
            else if (fetch.IsNetworkError)
            {
                Guard(() => errorEvent?.Invoke(new AssetBundleException(ErrorType.NotFound)));
            }
            else if (bundle is null)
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
            AssetBundleException? error = null;
            LoadedBundle? bundle = null;
            if (!done)
            {
                error = new AssetBundleException(ErrorType.Timeout);
            }
            else if (fetch.IsNetworkError)
            {
                error = new AssetBundleException(ReachableKind());
            }
            else if (fetch.IsHttpError)
            {
                error = new AssetBundleException(ErrorType.NotFound);
            }
            else
            {
                bundle = fetch.OpenBundle();
                error = bundle is null ? new AssetBundleException(ErrorType.Null) : null;
            }
            if (error is not null && fetch.Error is string why)
            {
                Coilfall.Engine.Diagnostics.EngineLog.Info($"bundle {name} from {url}: {why}");
            }
            fetch.Dispose();
            if (bundle is not null)
            {
                completedEvent(bundle);
            }
            else
            {
                errorEvent(error!);
            }
        }, cachedAssetData);
    }

    protected override void OnReleased()
    {
        SceneObject.Destroy(SceneObject);
        instance = null;
    }

    /// <summary>"{url}?t=yyyyMMddHHmmss" at the engine's current local time.</summary>
    internal static string CacheBustedUrl(string url) =>
        url.AddQueryString("t", (EngineRuntime.HasCurrent ? EngineRuntime.Current.Clock.Now.ToLocalTime() : DateTime.Now).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));

    internal static ErrorType ReachableKind() =>
        PlatformInfo.InternetReachability == NetworkReachability.NotReachable ? ErrorType.NotConnected : ErrorType.NotFound;

    internal static string LastSegment(string assetBundleName) => assetBundleName[(assetBundleName.LastIndexOf('/') + 1)..];
}
