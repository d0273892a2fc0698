using Coilfall.Engine.Assets.Bundles;

namespace QV.AssetBundle;

/// <summary>
/// A loader's record of one requested bundle: its name, the dependency records it holds, its
/// reference count, the opened bundle once there, the callbacks of those waiting for it and its
/// fetch progress. Releasing the last reference unloads the bundle and gives back one reference of
/// each dependency, which can cascade down the dependency tree.
/// </summary>
public sealed class CachedAssetBundleData
{
    private LoadedBundle? assetBundle;
    private bool isError;
    private readonly CachedAssetBundleData[]? dependenciesAssets;

    public CachedAssetBundleData(string assetBundleName, Action<LoadedBundle>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        : this(assetBundleName, null, completedEvent, errorEvent, retryHandlingEvent)
    {
    }

    public CachedAssetBundleData(string assetBundleName, CachedAssetBundleData[]? dependenciesAssets, Action<LoadedBundle>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
    {
        AssetBundleName = assetBundleName;
        this.dependenciesAssets = dependenciesAssets;
        ReferenceCount = 1;
        RetryHandlingEvent = retryHandlingEvent;
        CompletedEvent += completedEvent;
        ErrorEvent += errorEvent;
    }

    /// <summary>Waiting requesters' completion callbacks (adding and removing is lock-free and atomic).</summary>
    public event Action<LoadedBundle>? CompletedEvent;

    /// <summary>Waiting requesters' error callbacks.</summary>
    public event Action<AssetBundleException>? ErrorEvent;

    public string AssetBundleName { get; set; }

    public int ReferenceCount { get; set; }

    public RetryHandlingDelegate? RetryHandlingEvent { get; set; }

    public bool IsStartLoading { get; set; }

    /// <summary>Fetch progress of this bundle alone, 0 to 1.</summary>
    public float Progress { get; set; }

    public bool IsLoadCompleted => assetBundle is not null;

    public bool IsError => isError;

    public bool IsReleased => ReferenceCount <= 0;

    /// <summary>The opened bundle, none until it is there and again after release.</summary>
    public LoadedBundle? AssetBundle => assetBundle;

    /// <summary>The dependency records this record holds a reference on.</summary>
    public IReadOnlyList<CachedAssetBundleData> DependenciesAssets => dependenciesAssets ?? [];

    /// <summary>Progress including the dependencies: 1 when open, 0 before the fetch starts, else the mean of theirs and its own.</summary>
    public float TotalProgress
    {
        get
        {
            if (IsLoadCompleted)
            {
                return 1f;
            }
            if (!IsStartLoading)
            {
                return 0f;
            }
            float sum = Progress;
            int count = 1;
            foreach (CachedAssetBundleData dependency in dependenciesAssets ?? [])
            {
                sum += dependency.TotalProgress;
                count++;
            }
            return Math.Clamp(sum / count, 0f, 1f);
        }
    }

    /// <summary>Adds a reference; an open bundle goes to <paramref name="completedEvent"/> at once, otherwise both callbacks wait.</summary>
    public void Register(Action<LoadedBundle>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        ReferenceCount++;
        if (assetBundle is not null)
        {
            completedEvent?.Invoke(assetBundle);
            return;
        }
        CompletedEvent += completedEvent;
        ErrorEvent += errorEvent;
    }

    /// <summary>
    /// Stores the bundle and hands it to every waiting completion callback. Each callback runs even
    /// when one before it raises; the first error raised then propagates to the caller.
    /// </summary>
    public void LoadCompleted(LoadedBundle bundle)
    {
        assetBundle = bundle;
        Action<LoadedBundle>? completed = Interlocked.Exchange(ref CompletedEvent, null);
        Interlocked.Exchange(ref ErrorEvent, null);
        InvokeEach(completed, bundle);
    }

    /// <summary>
    /// Marks the fetch failed for good and hands <paramref name="exception"/> to every waiting error
    /// callback (when someone still waits), each once, as <see cref="LoadCompleted"/> does.
    /// </summary>
    public void Error(AssetBundleException exception) => InvokeEach(TakeErrorWaiters(), exception);

    /// <summary>
    /// Marks the fetch failed for good and takes the waiting error callbacks out (none when no one
    /// waits), so the loader can tidy its queue before it answers them.
    /// </summary>
    internal Action<AssetBundleException>? TakeErrorWaiters()
    {
        isError = true;
        Action<LoadedBundle>? completed = Interlocked.Exchange(ref CompletedEvent, null);
        Action<AssetBundleException>? errors = Interlocked.Exchange(ref ErrorEvent, null);
        return completed is null ? null : errors;
    }

    /// <summary>Gives back one reference (all of them when forced); returns the records fully released by this call, dependencies first.</summary>
    public List<CachedAssetBundleData> Release(bool unloadFlag, bool isForceRelease)
    {
        var released = new List<CachedAssetBundleData>();
        if (ReferenceCount <= 0)
        {
            return released;
        }
        ReferenceCount--;
        if (ReferenceCount >= 1 && !isForceRelease)
        {
            return released;
        }
        ReferenceCount = 0;
        foreach (CachedAssetBundleData dependency in dependenciesAssets ?? [])
        {
            released.AddRange(dependency.Release(unloadFlag, false));
        }
        Interlocked.Exchange(ref CompletedEvent, null);
        Interlocked.Exchange(ref ErrorEvent, null);
        if (assetBundle is not null)
        {
            assetBundle.Unload(unloadFlag);
            assetBundle = null;
        }
        released.Add(this);
        return released;
    }

    /// <summary>The bundle's file name: the lower-cased name followed by the configured extension.</summary>
    public string GetFilename(CustomAssetBundleManifest? manifest) => FileName;

    /// <summary>The same file name; the platform's own manifest is not consulted either.</summary>
    public string GetFilename(LoadedBundle? platformManifest) => FileName;

    private string FileName => AssetBundleName.ToLowerInvariant() + (AssetBundleConfig.Instance is null ? "" : AssetBundleConfig.FilenameExtension);

    public override string ToString() => $"{AssetBundleName} ({ReferenceCount})";

    /// <summary>Runs every handler of <paramref name="handlers"/>; one that raises does not keep the later ones from their answer.</summary>
    internal static void InvokeEach<TArg>(Action<TArg>? handlers, TArg argument)
    {
        if (handlers is null)
        {
            return;
        }
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? first = null;
        foreach (Action<TArg> handler in handlers.GetInvocationList().Cast<Action<TArg>>())
        {
            try
            {
                handler(argument);
            }
            catch (Exception e)
            {
                first ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        }
        first?.Throw();
    }
}
