using R3;

namespace Coilfall.Engine.Reactive;

/// <summary>Awaitable waits measured by the loop: frames, physics steps and game time.</summary>
public static class EngineTask
{
    /// <summary>Completes on the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellation = default) => DelayFrames(1, cancellation);

    public static Task DelayFrames(int frames, CancellationToken cancellation = default) =>
        EngineObservable.TimerFrame(frames).FirstAsync(cancellation);

    /// <summary>Completes after <paramref name="seconds"/> of game time.</summary>
    public static Task Delay(double seconds, CancellationToken cancellation = default) =>
        EngineObservable.Timer(seconds).FirstAsync(cancellation);

    public static Task DelayUnscaled(double seconds, CancellationToken cancellation = default) =>
        EngineObservable.TimerUnscaled(seconds).FirstAsync(cancellation);

    /// <summary>Runs <paramref name="task"/> without awaiting it; a failure goes to the engine log.</summary>
    public static void Forget(this Task task)
    {
        task.ContinueWith(static t => Diagnostics.EngineLog.Error("Unhandled task error: " + t.Exception), TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }
}
