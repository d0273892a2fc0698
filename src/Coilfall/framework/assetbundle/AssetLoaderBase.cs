using Coilfall.Engine;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Web;
using R3;

namespace QV.AssetBundle;

/// <summary>
/// Base of every bundle loader: owns the manifest, the records of the requested bundles (each
/// dependency before the bundles that need it), a queue that fetches one bundle at a time in
/// request order, the load steps deferred until the manifest is there, and the decision what a
/// failed fetch leads to (retry, give up everything, or skip the bundle). A scene component that
/// survives scene changes; everything runs on the main thread in its per-frame callbacks. Errors
/// reach callers as <see cref="AssetBundleException"/> values through their error callbacks.
/// </summary>
public abstract class AssetLoaderBase : Component
{
    /// <summary>The name of the platform's own manifest bundle; the base does not use it.</summary>
    public const string ManifestBundleName = "AssetBundleManifest";

    protected CustomAssetBundleManifest? assetBundleManifest;
    protected readonly LinkedList<CachedAssetBundleData> cachedAssetList = new();
    protected CachedAssetBundleData? loadingAsset;
    protected CachedAssetBundleData? previousAsset;

    private List<(Action? Completed, Action<AssetBundleException>? Error)>? initializing;

    /// <summary>Load steps waiting for the next tick of a loader that has a manifest; shared by all loaders (adding and removing is lock-free and atomic).</summary>
    public static event ManifestLoadedDelegate? ManifestLoadedEvent;

    /// <summary>The error of the current fetch while the decision about it is pending; the queue waits meanwhile.</summary>
    public virtual AssetBundleException? Exception { get; set; }

    public IEnumerable<CachedAssetBundleData> CachedAssetList => cachedAssetList;

    /// <summary>The manifest once <see cref="Initialize"/> has delivered it.</summary>
    public CustomAssetBundleManifest? Manifest => assetBundleManifest;

    /// <summary>True while a deferred step waits or a requested bundle is not open yet.</summary>
    public virtual bool IsLoading => Volatile.Read(ref ManifestLoadedEvent) is not null || cachedAssetList.Any(static r => !r.IsLoadCompleted);

    /// <summary>Where downloaded bundles are kept: the download cache in the data folder.</summary>
    protected static DownloadCache Cache => DownloadCache.Default;

    public abstract void Load<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class;

    public abstract void Load<T>(string assetBundleName, bool isAutoUnload, Action<T>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class;

    public abstract void LoadScene(string assetBundleName, string sceneName, LoadSceneMode sceneMode, Action<Scene?>? completedEvent, Action<AssetBundleException>? errorEvent);

    public abstract void LoadManifest(string url, Action<LoadedBundle>? completedEvent, Action<AssetBundleException>? errorEvent);

    public abstract void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?>? completedEvent, Action<AssetBundleException>? errorEvent);

    public abstract void LoadBundle(CachedAssetBundleData cachedAssetData, Action<LoadedBundle> completedEvent, Action<AssetBundleException> errorEvent);

    /// <summary>Fetches the manifest (once) and starts the per-frame pipelines.</summary>
    public virtual void Initialize(Action? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        if (assetBundleManifest is not null)
        {
            completedEvent?.Invoke();
            return;
        }
        if (initializing is not null)
        {
            // A manifest is already on its way: answer this caller with it too.
            initializing.Add((completedEvent, errorEvent));
            return;
        }
        initializing = [(completedEvent, errorEvent)];
        string url = AssetBundleUtil.PlatformBaseUrl.UrlCombine("Custom" + AssetBundleUtil.PlatformFolderForAssetBundles + "Manifest" + (AssetBundleConfig.Instance is null ? "" : AssetBundleConfig.CustomManifestExtension));
        AssetBundleLog.Format("LoadManifest: {0}", url);
        LoadCustomManifest(
            url,
            manifest =>
            {
                // Without callers the loader was released while the manifest was on its way (and
                // they heard so then): a manifest arriving now must not bring it back to life.
                if (initializing is not { } waiting)
                {
                    return;
                }
                initializing = null;
                if (manifest is not null)
                {
                    assetBundleManifest = manifest;
                    StartRequest();
                    foreach (var (completed, _) in waiting)
                    {
                        Guard(completed);
                    }
                }
                else
                {
                    foreach (var (_, error) in waiting)
                    {
                        Guard(() => error?.Invoke(new AssetBundleException(ErrorType.Null)));
                    }
                }
            },
            exception =>
            {
                if (initializing is not { } waiting)
                {
                    return;
                }
                initializing = null;
                foreach (var (_, error) in waiting)
                {
                    Guard(() => error?.Invoke(exception));
                }
            });
    }

    /// <summary>Registers a bundle and, first, its dependencies; needs the manifest.</summary>
    public CachedAssetBundleData Request(string assetBundleName, Action<LoadedBundle>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
    {
        CachedAssetBundleData? existing = Find(assetBundleName);
        if (existing is not null)
        {
            existing.Register(completedEvent, errorEvent);
            return existing;
        }
        CustomAssetBundleManifest manifest = assetBundleManifest ?? throw new InvalidOperationException("the loader has no manifest yet: Initialize first");
        string[] dependencies = manifest.GetAllDependencies(assetBundleName);
        var records = new CachedAssetBundleData[dependencies.Length];
        // A dependency answers no requester itself: when it fails, every record that holds it fails
        // with it (see the failure outcomes), so each load hears once, through its own record.
        for (int i = 0; i < dependencies.Length; i++)
        {
            records[i] = Request(dependencies[i], static _ => { }, null, retryHandlingEvent);
        }
        var record = new CachedAssetBundleData(assetBundleName, records, completedEvent, errorEvent, retryHandlingEvent);
        cachedAssetList.AddLast(record);
        return record;
    }

    /// <summary>Requests the bundle and hands the named asset to <paramref name="completedEvent"/>, or a <see cref="ErrorType.Null"/> error.</summary>
    public void LoadFile<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class
    {
        CachedAssetBundleData? record = null;
        record = RequestSafely(
            assetBundleName,
            bundle =>
            {
                T? asset = bundle.LoadAsset<T>(assetName);
                if (asset is not null)
                {
                    completedEvent?.Invoke(asset);
                }
                else
                {
                    AssetBundleLog.Error("Null", assetBundleName, assetName);
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.Null));
                }
                if (isAutoUnload)
                {
                    Unload(assetBundleName, false, false);
                }
            },
            exception =>
            {
                GiveBack(record);
                errorEvent?.Invoke(exception);
            },
            retryHandlingEvent);
    }

    /// <summary>Requests the bundle and hands one slot per name to <paramref name="completedEvent"/> (none where missing).</summary>
    protected void LoadFilesCore<T>(string assetBundleName, IEnumerable<string> assetNames, bool isAutoUnload, Action<T?[]>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class
    {
        string[] names = assetNames.ToArray();
        CachedAssetBundleData? record = null;
        record = RequestSafely(
            assetBundleName,
            bundle =>
            {
                var assets = new T?[names.Length];
                bool any = false;
                for (int i = 0; i < names.Length; i++)
                {
                    assets[i] = bundle.LoadAsset<T>(names[i]);
                    any |= assets[i] is not null;
                }
                if (any)
                {
                    completedEvent?.Invoke(assets);
                }
                else
                {
                    AssetBundleLog.Error("Null", assetBundleName);
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.Null));
                }
                if (isAutoUnload)
                {
                    Unload(assetBundleName, false, false);
                }
            },
            exception =>
            {
                GiveBack(record);
                errorEvent?.Invoke(exception);
            },
            retryHandlingEvent);
    }

    /// <summary>Requests the bundle and, once open, loads its scene <paramref name="sceneName"/>.</summary>
    public void LoadSceneFile(string assetBundleName, string sceneName, LoadSceneMode sceneMode, Action<Scene?>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        CachedAssetBundleData? record = null;
        record = RequestSafely(
            assetBundleName,
            _ =>
            {
                SceneLoadOperation operation = EngineRuntime.Current.Scenes.LoadSceneAsync(sceneName, sceneMode);
                EngineObservable.EveryUpdate()
                    .Where(_ => operation.IsDone)
                    .Take(1)
                    .Subscribe(_ => completedEvent?.Invoke(EngineRuntime.Current.Scenes.GetSceneByName(sceneName)))
                    .AddTo(this);
            },
            exception =>
            {
                GiveBack(record);
                errorEvent?.Invoke(exception);
            },
            null);
    }

    /// <summary>Unloads a bundle scene (when asked) and gives its bundle back.</summary>
    public virtual void UnloadScene(string assetBundleName, string sceneName, bool isUnloadScene, Action? completedEvent)
    {
        if (!isUnloadScene)
        {
            Unload(assetBundleName, false, false);
            return;
        }
        Scene? scene = EngineRuntime.Current.Scenes.GetSceneByName(sceneName);
        if (scene is not null)
        {
            EngineRuntime.Current.Scenes.UnloadScene(scene);
        }
        Unload(assetBundleName, false, false);
        completedEvent?.Invoke();
    }

    /// <summary>Fetches a bundle (and its dependencies) into the download cache without keeping it open.</summary>
    public virtual CachedAssetBundleData? Download(string assetBundleName, Action? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) =>
        RequestSafely(
            assetBundleName,
            _ =>
            {
                Unload(assetBundleName, false, false);
                completedEvent?.Invoke();
            },
            errorEvent,
            retryHandlingEvent);

    /// <summary>1 in a frame where a fetch started or ended, else the progress of the last fetch, else 0.</summary>
    public virtual float DownloadProgress()
    {
        if (loadingAsset != previousAsset)
        {
            return 1f;
        }
        return previousAsset is not null ? DownloadProgress(previousAsset.AssetBundleName) : 0f;
    }

    public virtual float DownloadProgress(string assetBundleName) => Find(assetBundleName)?.TotalProgress ?? 0f;

    /// <summary>Whether the bundle (and, when asked, every dependency) is in the download cache in its current version.</summary>
    public virtual bool IsAlreadyDownloaded(string assetBundleName, bool isDependencies)
    {
        CustomAssetBundleManifest? manifest = assetBundleManifest;
        if (manifest is null || !IsCached(manifest, assetBundleName))
        {
            return false;
        }
        if (!isDependencies)
        {
            return true;
        }
        return GetDependenciesBundleName(assetBundleName).All(d => IsCached(manifest, d));
    }

    /// <summary>
    /// Gives up everything: every record once, the manifest and the deferred steps. A load still
    /// waiting for the manifest, and an <see cref="Initialize"/> still waiting for it, hears a
    /// <see cref="ErrorType.Null"/> error, once the loader has gone (<see cref="OnReleased"/>), so
    /// a load started from that error meets a fresh loader.
    /// </summary>
    public virtual void Release()
    {
        foreach (CachedAssetBundleData record in cachedAssetList.ToArray())
        {
            record.Release(true, false);
        }
        cachedAssetList.Clear();
        assetBundleManifest = null;
        loadingAsset = null;
        previousAsset = null;
        Exception = null;
        ManifestLoadedDelegate? deferred = Interlocked.Exchange(ref ManifestLoadedEvent, null);
        List<(Action? Completed, Action<AssetBundleException>? Error)>? starting = initializing;
        initializing = null;
        OnReleased();
        AnswerReleased(deferred, starting);
    }

    /// <summary>What a variant does to go away once it has given everything up (its scene object, its instance).</summary>
    protected virtual void OnReleased()
    {
    }

    /// <summary>Releases one request of a bundle and drops every record that became fully released.</summary>
    public void Unload(string mainAssetBundle, bool isForceRelease, bool unloadFlag)
    {
        CachedAssetBundleData? record = Find(mainAssetBundle);
        if (record is not null)
        {
            ReleaseRecord(record, isForceRelease, unloadFlag);
        }
    }

    private void ReleaseRecord(CachedAssetBundleData record, bool isForceRelease, bool unloadFlag)
    {
        foreach (CachedAssetBundleData released in record.Release(unloadFlag, isForceRelease))
        {
            cachedAssetList.Remove(released);
        }
    }

    /// <summary>
    /// Gives back the reference a failed load took on <paramref name="record"/>, unless the failure
    /// already released it: by record rather than by name, so a new request of the same name made
    /// meanwhile keeps its own.
    /// </summary>
    private void GiveBack(CachedAssetBundleData? record)
    {
        if (record is { IsReleased: false })
        {
            ReleaseRecord(record, false, false);
        }
    }

    /// <summary>The base URL joined with the lower-cased bundle name (no file-name extension); the download cache's key.</summary>
    public static string GetAssetBundleUrl(string assetBundleName) => AssetBundleUtil.PlatformBaseUrl.UrlCombine(assetBundleName.ToLowerInvariant());

    /// <summary>All transitive dependencies of a bundle, each once.</summary>
    public string[] GetDependenciesBundleName(string mainAssetBundleName)
    {
        CustomAssetBundleManifest? manifest = assetBundleManifest;
        if (manifest is null)
        {
            return [];
        }
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string[] all = manifest.GetAllDependencies(mainAssetBundleName);
        // Every name in the transitive set is already in dependency order; their own sets add nothing new.
        foreach (string dependency in all.SelectMany(manifest.GetAllDependencies).Concat(all))
        {
            if (seen.Add(dependency))
            {
                result.Add(dependency);
            }
        }
        return result.ToArray();
    }

    public static void SetManifestLoadedDelegate(ManifestLoadedDelegate manifestLoadedEvent) => ManifestLoadedEvent += manifestLoadedEvent;

    /// <summary>Defers a load of <paramref name="assetBundleName"/> until a loader has its manifest; a release before that answers <paramref name="errorEvent"/>.</summary>
    protected static void Defer(string assetBundleName, Action start, Action<AssetBundleException>? errorEvent) =>
        SetManifestLoadedDelegate(new DeferredLoad(assetBundleName, start, errorEvent).Run);

    public void SetLoadingAssetFlag(CachedAssetBundleData asset)
    {
        loadingAsset = asset;
        asset.IsStartLoading = true;
    }

    /// <summary>Starts the two per-frame pipelines: deferred steps first, then the queue, in every frame.</summary>
    public void StartRequest()
    {
        EngineObservable.EveryUpdate()
            .TakeWhile(_ => assetBundleManifest is not null)
            .Subscribe(static _ => RunDeferredSteps())
            .AddTo(this);
        EngineObservable.EveryUpdate()
            .TakeWhile(_ => assetBundleManifest is not null)
            .Subscribe(this, static (_, loader) => loader.RunQueueStep())
            .AddTo(this);
    }

    protected override void OnDestroy()
    {
        // Destroyed without a release (its scene object went): give up what it holds, and answer
        // an Initialize whose manifest fetch goes with the component.
        if (assetBundleManifest is not null || initializing is not null)
        {
            Release();
        }
    }

    /// <summary>The record of <paramref name="assetBundleName"/> (names compared lower-cased), if requested.</summary>
    protected CachedAssetBundleData? Find(string assetBundleName)
    {
        foreach (CachedAssetBundleData record in cachedAssetList)
        {
            if (string.Equals(record.AssetBundleName, assetBundleName, StringComparison.OrdinalIgnoreCase))
            {
                return record;
            }
        }
        return null;
    }

    /// <summary><see cref="Request"/>, with a manifest that cannot answer (a dependency cycle) reported as a <see cref="ErrorType.Null"/> error.</summary>
    protected CachedAssetBundleData? RequestSafely(string assetBundleName, Action<LoadedBundle>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
    {
        // A bundle name becomes part of a URL and, for the streaming-assets folder, of a file path:
        // only plain relative names ("a/b", no "..", rooted paths, backslashes or control characters) pass.
        if (!Coilfall.Engine.Assets.Bundles.BundleFormat.IsValidAssetName(assetBundleName))
        {
            AssetBundleLog.Error("Null", assetBundleName);
            EngineLog.Error($"bundle name \"{assetBundleName}\" is not a plain relative name; refused");
            Guard(() => errorEvent?.Invoke(new AssetBundleException(ErrorType.Null)));
            return null;
        }
        try
        {
            return Request(assetBundleName, completedEvent, errorEvent, retryHandlingEvent);
        }
        catch (InvalidOperationException e)
        {
            AssetBundleLog.Error(e.Message, assetBundleName);
            EngineLog.Error($"bundle {assetBundleName} cannot be requested: {e.Message}");
            Guard(() => errorEvent?.Invoke(new AssetBundleException(ErrorType.Null)));
            return null;
        }
    }

    /// <summary>Runs a callback of a caller; what it raises is logged and goes no further, so the loop and the loader's state are safe.</summary>
    protected static void Guard(Action? action)
    {
        try
        {
            action?.Invoke();
        }
        catch (System.Exception e)
        {
            EngineLog.Error("a bundle callback raised: " + e);
        }
    }

    private static bool IsCached(CustomAssetBundleManifest manifest, string assetBundleName)
    {
        string url = GetAssetBundleUrl(assetBundleName);
        return url.Length > 0 && Cache.IsCached(url, manifest.GetAssetBundleHash(assetBundleName).ToBytes());
    }

    private static void RunDeferredSteps()
    {
        ManifestLoadedDelegate? steps = Interlocked.Exchange(ref ManifestLoadedEvent, null);
        if (steps is null)
        {
            return;
        }
        foreach (ManifestLoadedDelegate step in steps.GetInvocationList().Cast<ManifestLoadedDelegate>())
        {
            Guard(() => step());
        }
    }

    private void RunQueueStep()
    {
        previousAsset = loadingAsset;
        if (loadingAsset is not null || Exception is not null)
        {
            return;
        }
        CachedAssetBundleData? record = cachedAssetList.FirstOrDefault(static r => !r.IsLoadCompleted && !r.IsError);
        if (record is null)
        {
            return;
        }
        SetLoadingAssetFlag(record);
        bool alreadyDownloaded = IsAlreadyDownloaded(record.AssetBundleName, false);
        LoadBundle(record, bundle => OnOpened(record, bundle, alreadyDownloaded), exception => OnFailed(record, exception));
    }

    private void OnOpened(CachedAssetBundleData record, LoadedBundle bundle, bool alreadyDownloaded)
    {
        try
        {
            AssetBundleLog.Succeeded(record.AssetBundleName, null, alreadyDownloaded);
            if (record.IsReleased)
            {
                bundle.Unload(true);
            }
            else
            {
                Guard(() => record.LoadCompleted(bundle));
            }
        }
        finally
        {
            loadingAsset = null;
        }
    }

    private void OnFailed(CachedAssetBundleData record, AssetBundleException exception)
    {
        if (record.IsReleased)
        {
            // Released while it was fetched: no one waits for it, so there is nothing to decide.
            ClearFetchState();
            return;
        }
        Exception = exception;
        AssetBundleLog.Error(exception.Message, record.AssetBundleName);
        EngineLog.Warning($"bundle {record.AssetBundleName} failed: {exception.ErrorType}");
        bool decided = false;
        try
        {
            AssetLoader.RetryHandling(
                exception,
                () =>
                {
                    if (Decide(ref decided))
                    {
                        ClearFetchState();
                    }
                },
                () =>
                {
                    if (Decide(ref decided))
                    {
                        FailEverything(record, exception);
                    }
                },
                () =>
                {
                    if (Decide(ref decided))
                    {
                        FailWithDependents(record, exception, "Ignore");
                    }
                },
                record.RetryHandlingEvent);
        }
        catch (System.Exception e)
        {
            // A handler that raises before it decided has given up on this load: it fails as
            // critically as it can without taking the other loads down, and the queue goes on.
            EngineLog.Error($"the retry handler of bundle {record.AssetBundleName} raised: {e}");
            if (!decided)
            {
                decided = true;
                FailWithDependents(record, exception, "Error");
            }
        }
    }

    /// <summary>
    /// The critical outcome: every load still waiting gets the error once, after the loader (the
    /// facade's, or this one) is released, so a load started from an error callback meets a fresh one.
    /// </summary>
    private void FailEverything(CachedAssetBundleData record, AssetBundleException exception)
    {
        var answers = new List<Action<AssetBundleException>?>();
        foreach (CachedAssetBundleData waiting in cachedAssetList)
        {
            if (!waiting.IsLoadCompleted)
            {
                answers.Add(waiting.TakeErrorWaiters());
            }
        }
        AssetBundleLog.Error("Error", record.AssetBundleName);
        ClearFetchState();
        AssetLoader.Release();
        if (assetBundleManifest is not null)
        {
            Release();
        }
        Answer(answers, exception);
    }

    /// <summary>
    /// The ignore outcome (and a handler that raised): the record fails, and with it every record
    /// not yet open that holds it, since none of them can open whole. Each is dropped from the queue
    /// with the references it holds on its own dependencies, then their loads get the error once.
    /// </summary>
    private void FailWithDependents(CachedAssetBundleData record, AssetBundleException exception, string label)
    {
        var failed = new List<CachedAssetBundleData> { record };
        foreach (CachedAssetBundleData other in cachedAssetList)
        {
            if (!other.IsLoadCompleted && !ReferenceEquals(other, record) && other.DependenciesAssets.Any(failed.Contains))
            {
                failed.Add(other);
            }
        }
        var answers = failed.Select(static f => f.TakeErrorWaiters()).ToList();
        AssetBundleLog.Error(label, record.AssetBundleName);
        foreach (CachedAssetBundleData f in failed)
        {
            cachedAssetList.Remove(f);
            ReleaseRecord(f, true, false);
        }
        ClearFetchState();
        Answer(answers, exception);
    }

    /// <summary>
    /// The answers a release owes: each load that was waiting for the manifest, and each caller of
    /// an <see cref="Initialize"/> whose manifest had not arrived. Steps added with
    /// <see cref="SetManifestLoadedDelegate"/> by others carry no error callback and are dropped.
    /// </summary>
    private static void AnswerReleased(ManifestLoadedDelegate? deferred, List<(Action? Completed, Action<AssetBundleException>? Error)>? starting)
    {
        foreach (Delegate step in deferred?.GetInvocationList() ?? [])
        {
            if (step.Target is DeferredLoad load)
            {
                AssetBundleLog.Error("Released", load.AssetBundleName);
                EngineLog.Warning($"bundle {load.AssetBundleName}: its loader was released while the load waited for the manifest");
                Guard(() => load.Fail(new AssetBundleException(ErrorType.Null)));
            }
        }
        foreach (var (_, error) in starting ?? [])
        {
            Guard(() => error?.Invoke(new AssetBundleException(ErrorType.Null)));
        }
    }

    private static void Answer(List<Action<AssetBundleException>?> answers, AssetBundleException exception)
    {
        foreach (Action<AssetBundleException>? handlers in answers)
        {
            foreach (Action<AssetBundleException> handler in handlers?.GetInvocationList().Cast<Action<AssetBundleException>>() ?? [])
            {
                Guard(() => handler(exception));
            }
        }
    }

    /// <summary>Only the first outcome a handler calls counts; a second call would corrupt the queue.</summary>
    private static bool Decide(ref bool decided)
    {
        if (decided)
        {
            EngineLog.Warning("a retry handler answered twice; the second answer is ignored");
            return false;
        }
        decided = true;
        return true;
    }

    private void ClearFetchState()
    {
        loadingAsset = null;
        previousAsset = null;
        Exception = null;
    }
}
