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
    private Action<LoadedBundle>? completedEvent;
    private Action<AssetBundleException>? errorEvent;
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

    /// <summary>Waiting requesters' completion callbacks.</summary>
    public event Action<LoadedBundle>? CompletedEvent
    {
        add => AtomicAdd(ref completedEvent, value);
        remove => AtomicRemove(ref completedEvent, value);
    }

    /// <summary>Waiting requesters' error callbacks.</summary>
    public event Action<AssetBundleException>? ErrorEvent
    {
        add => AtomicAdd(ref errorEvent, value);
        remove => AtomicRemove(ref errorEvent, value);
    }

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

    public void LoadCompleted(LoadedBundle bundle)
    {
        assetBundle = bundle;
        Action<LoadedBundle>? completed = Interlocked.Exchange(ref completedEvent, null);
        Interlocked.Exchange(ref errorEvent, null);
        completed?.Invoke(bundle);
    }

    public void Error(AssetBundleException exception)
    {
        isError = true;
        Action<LoadedBundle>? completed = Interlocked.Exchange(ref completedEvent, null);
        Action<AssetBundleException>? errors = Interlocked.Exchange(ref errorEvent, null);
        if (completed is not null)
        {
            errors?.Invoke(exception);
        }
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
        Interlocked.Exchange(ref completedEvent, null);
        Interlocked.Exchange(ref errorEvent, null);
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

    private static void AtomicAdd<T>(ref T? field, T? value) where T : Delegate
    {
        if (value is null)
        {
            return;
        }
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            T? combined = (T?)Delegate.Combine(seen, value);
            T? before = Interlocked.CompareExchange(ref field, combined, seen);
            if (ReferenceEquals(before, seen))
            {
                return;
            }
            seen = before;
        }
    }

    private static void AtomicRemove<T>(ref T? field, T? value) where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            T? removed = (T?)Delegate.Remove(seen, value);
            T? before = Interlocked.CompareExchange(ref field, removed, seen);
            if (ReferenceEquals(before, seen))
            {
                return;
            }
            seen = before;
        }
    }
}
