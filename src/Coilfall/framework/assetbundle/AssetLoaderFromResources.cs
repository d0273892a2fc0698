using Coilfall.Engine;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Core;
using Coilfall.Engine.Reactive;
using R3;

namespace QV.AssetBundle;

/// <summary>
/// The loader for <see cref="LoadType.ResourcesLoad"/>: no bundles and no manifest; assets are the
/// application's content, loaded by path on a later frame. A missing one is tried again under the
/// facade's variant suffixes (<see cref="AssetLoader.Variants"/>) before it fails with <see cref="ErrorType.Null"/>.
/// </summary>
public sealed class AssetLoaderFromResources : AssetLoaderBase
{
    private static AssetLoaderFromResources? instance;
    private static int loadingCount;

    static AssetLoaderFromResources()
    {
        EngineRuntime.Started += static _ => instance = null;
    }

    public static AssetLoaderFromResources CreateInstance()
    {
        if (instance is null || !instance.IsAlive)
        {
            var host = new SceneObject(typeof(AssetLoaderFromResources).FullName!);
            instance = host.AddComponent<AssetLoaderFromResources>();
            SceneObject.DontDestroyOnLoad(host);
        }
        return instance;
    }

    public override bool IsLoading => Volatile.Read(ref loadingCount) > 0;

    public override void Load<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) =>
        LoadResources(assetBundleName + "/" + assetName, completedEvent, errorEvent, 0);

    public override void Load<T>(string assetBundleName, bool isAutoUnload, Action<T>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) =>
        LoadResources(assetBundleName, completedEvent, errorEvent, 0);

    public override void LoadScene(string assetBundleName, string sceneName, LoadSceneMode sceneMode, Action<Scene?>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        SceneLoadOperation operation = EngineRuntime.Current.Scenes.LoadSceneAsync(sceneName, sceneMode);
        EngineObservable.EveryUpdate()
            .Where(_ => operation.IsDone)
            .Take(1)
            .Subscribe(_ => completedEvent?.Invoke(EngineRuntime.Current.Scenes.GetSceneByName(sceneName)))
            .AddTo(this);
    }

    public override void LoadManifest(string url, Action<LoadedBundle>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
    }

    public override void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
    }

    public override void LoadBundle(CachedAssetBundleData cachedAssetData, Action<LoadedBundle> completedEvent, Action<AssetBundleException> errorEvent)
    {
    }

    public override void Initialize(Action? completedEvent, Action<AssetBundleException>? errorEvent) => completedEvent?.Invoke();

    public override void UnloadScene(string assetBundleName, string sceneName, bool isUnloadScene, Action? completedEvent)
    {
        if (!isUnloadScene)
        {
            return;
        }
        Scene? scene = EngineRuntime.Current.Scenes.GetSceneByName(sceneName);
        if (scene is not null)
        {
            EngineRuntime.Current.Scenes.UnloadScene(scene);
        }
        completedEvent?.Invoke();
    }

    public override CachedAssetBundleData? Download(string assetBundleName, Action? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
    {
        completedEvent?.Invoke();
        return null;
    }

    public override float DownloadProgress(string assetBundleName) => 1f;

    public override bool IsAlreadyDownloaded(string assetBundleName, bool isDependencies) => false;

    public override void Release()
    {
        instance = null;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
    }

    /// <summary>Loads the content asset at <paramref name="resourcePath"/> on the next frame, walking the variant suffixes when it is missing.</summary>
    public void LoadResources<T>(string resourcePath, Action<T>? completedEvent, Action<AssetBundleException>? errorEvent, int variantIndex) where T : class
    {
        Interlocked.Increment(ref loadingCount);
        EngineObservable.TimerFrame(1).Subscribe(_ =>
        {
            T? asset = TryLoad<T>(resourcePath);
            Interlocked.Decrement(ref loadingCount);
            if (asset is not null)
            {
                Guard(() => completedEvent?.Invoke(asset));
                AssetBundleLog.Format("Load Succeeded: {0}", resourcePath);
                return;
            }
            string[]? variants = AssetLoader.Variants;
            if (variants is not null && variants.Length > variantIndex)
            {
                string next = NextVariantPath(resourcePath, variants[variantIndex]);
                LoadResources(next, completedEvent, errorEvent, next.Contains('.') ? variantIndex : variantIndex + 1);
                return;
            }
            Guard(() => errorEvent?.Invoke(new AssetBundleException(ErrorType.Null)));
            AssetBundleLog.Error("Null", resourcePath);
        });
    }

    /// <summary>
    /// The next path of the variant walk: segments with a "." are cut before it; the first segment
    /// without one and with none in any later segment gets "." + <paramref name="variant"/>, and the walk stops there.
    /// </summary>
    public static string NextVariantPath(string path, string variant)
    {
        string[] segments = path.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            int dot = segments[i].IndexOf('.', StringComparison.Ordinal);
            if (dot >= 0)
            {
                segments[i] = segments[i][..dot];
                continue;
            }
            bool laterDot = false;
            for (int j = i + 1; j < segments.Length; j++)
            {
                laterDot |= segments[j].Contains('.');
            }
            if (!laterDot)
            {
                segments[i] += "." + variant;
                break;
            }
        }
        return string.Join("/", segments);
    }

    private static T? TryLoad<T>(string path) where T : class
    {
        try
        {
            return ContentAssets.Exists(path) ? ContentAssets.Load<T>(path) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or ArgumentException or InvalidOperationException or InvalidCastException or System.Text.Json.JsonException)
        {
            Coilfall.Engine.Diagnostics.EngineLog.Warning($"resource {path} could not be loaded: {e.Message}");
            return null;
        }
    }
}
