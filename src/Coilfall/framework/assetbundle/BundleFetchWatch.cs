using Coilfall.Engine;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Reactive;
using R3;

namespace QV.AssetBundle;

/// <summary>
/// Watches a fetch once per frame: the stall time grows by the frame's game time while the
/// progress stays the same and drops to 0 when it moves; the watch ends when the fetch is done or
/// has stalled for the configured time-out, and then reports whether it was done. A fetch whose
/// record no one holds any longer is given up at once (reported as not done), so an unwanted slow
/// transfer does not hold the queue.
/// </summary>
internal static class BundleFetchWatch
{
    public static void Watch(AssetLoaderBase owner, Func<float> progress, Func<bool> isDone, Action<float>? onProgress, Action<bool> onEnd, CachedAssetBundleData? record = null)
    {
        float timeOut = AssetBundleConfig.Instance is null ? 0f : AssetBundleConfig.TimeOutSeconds;
        float last = 0f;
        float stall = 0f;
        IDisposable? subscription = null;
        bool ended = false;
        subscription = EngineObservable.EveryUpdate().Subscribe(_ =>
        {
            if (ended)
            {
                return;
            }
            float now = progress();
            if (now != last)
            {
                last = now;
                stall = 0f;
            }
            else
            {
                stall += (float)GameClock.ToSeconds(EngineRuntime.Current.Clock.DeltaTicks);
            }
            bool done = isDone();
            if (!done && stall < timeOut && record is not { IsReleased: true })
            {
                onProgress?.Invoke(now);
                return;
            }
            ended = true;
            subscription?.Dispose();
            onEnd(done);
        });
        subscription.AddTo(owner);
    }
}
