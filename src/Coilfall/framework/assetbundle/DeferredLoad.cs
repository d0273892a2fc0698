namespace QV.AssetBundle;

/// <summary>
/// A load waiting for a loader's manifest: the step that starts it and the error callback of the
/// load. Whichever comes first counts, so the load hears exactly once: the step runs at the first
/// frame of a loader with a manifest, or the load fails because its loader was released before that.
/// </summary>
internal sealed class DeferredLoad
{
    private readonly Action start;
    private readonly Action<AssetBundleException>? errorEvent;
    private bool taken;

    public DeferredLoad(string assetBundleName, Action start, Action<AssetBundleException>? errorEvent)
    {
        AssetBundleName = assetBundleName;
        this.start = start;
        this.errorEvent = errorEvent;
    }

    public string AssetBundleName { get; }

    /// <summary>The step kept in the loaders' deferred steps.</summary>
    public void Run()
    {
        if (!taken)
        {
            taken = true;
            start();
        }
    }

    /// <summary>Answers the load with <paramref name="exception"/> instead of starting it.</summary>
    public void Fail(AssetBundleException exception)
    {
        if (!taken)
        {
            taken = true;
            errorEvent?.Invoke(exception);
        }
    }
}
