using Coilfall.Engine;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Web;

namespace QV.AssetBundle;

/// <summary>The loader for <see cref="LoadType.StreamingAssets"/>: bundles read from the streaming-assets folder, no cache.</summary>
public sealed class AssetLoaderFromStreamingAssets : OptimizedAssetLoaderBase
{
    private static AssetLoaderFromStreamingAssets? instance;

    static AssetLoaderFromStreamingAssets()
    {
        EngineRuntime.Started += static _ => instance = null;
    }

    public static AssetLoaderFromStreamingAssets CreateInstance()
    {
        if (instance is null || !instance.IsAlive)
        {
            var host = new SceneObject(typeof(AssetLoaderFromStreamingAssets).FullName!);
            instance = host.AddComponent<AssetLoaderFromStreamingAssets>();
            SceneObject.DontDestroyOnLoad(host);
        }
        return instance;
    }

    /// <summary>Files in the streaming-assets folder keep the case they were built with.</summary>
    protected override string RequestName(string assetBundleName) => assetBundleName;

    public override void LoadManifest(string url, Action<LoadedBundle>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        BundleFetch fetch = BundleFetch.Download(url, ManifestBundleName);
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

    /// <summary>Reads the manifest file; a file that is missing or not a manifest gives <see cref="ErrorType.Null"/>.</summary>
    public override void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        WebFetch request = WebFetch.Get(url);
        BundleFetchWatch.Watch(this, () => request.Progress, () => request.IsDone, null, done =>
        {
            CustomAssetBundleManifest? manifest = null;
            if (done && request.Bytes is byte[] bytes)
            {
                try
                {
                    manifest = new CustomAssetBundleManifest(bytes);
                }
                catch (InvalidDataException e)
                {
                    EngineLog.Warning($"manifest {url} cannot be read: {e.Message}");
                }
            }
            request.Dispose();
            if (manifest is null)
            {
                Guard(() => errorEvent?.Invoke(new AssetBundleException(done ? ErrorType.Null : ErrorType.Timeout)));
            }
            else
            {
                Guard(() => completedEvent?.Invoke(manifest));
            }
        });
    }

    public override void LoadBundle(CachedAssetBundleData cachedAssetData, Action<LoadedBundle> completedEvent, Action<AssetBundleException> errorEvent)
    {
        string url = AssetBundleUtil.PlatformBaseUrl.UrlCombine(cachedAssetData.GetFilename(assetBundleManifest));
        // A bundle in the folder is opened where it lies, as a cached one is; only an address that is
        // not a file of this machine is fetched into memory.
        BundleFetch fetch = Uri.TryCreate(url, UriKind.Absolute, out Uri? address) && address.IsFile
            ? BundleFetch.FromLocalFile(address.LocalPath, cachedAssetData.AssetBundleName)
            : BundleFetch.Download(url, cachedAssetData.AssetBundleName);
        BundleFetchWatch.Watch(this, () => fetch.Progress, () => fetch.IsDone, p => cachedAssetData.Progress = p, done =>
        {
            LoadedBundle? bundle = done ? fetch.OpenBundle() : null;
            fetch.Dispose();
            if (!done)
            {
                errorEvent(new AssetBundleException(ErrorType.Timeout));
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
