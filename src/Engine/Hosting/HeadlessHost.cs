using Coilfall.Engine.Loop;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// Steps the frame loop by hand with a fixed frame time: tests, benchmarks and --headless runs.
/// The wall clock of the runtime moves with the simulated frames, so runs are repeatable.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(EngineRuntime runtime, double frameSeconds = 1.0 / 60.0)
    {
        Runtime = runtime;
        runtime.Loop.FramesBackToBack = true;
        FrameTicks = GameClock.FromSeconds(frameSeconds);
        runtime.Clock.StartWallClock = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>Starts a fresh runtime with a headless host.</summary>
    public static HeadlessHost Start(double frameSeconds = 1.0 / 60.0) => new(EngineRuntime.Start(), frameSeconds);

    public EngineRuntime Runtime { get; }

    public long FrameTicks { get; set; }

    public double FrameSeconds
    {
        get => GameClock.ToSeconds(FrameTicks);
        set => FrameTicks = GameClock.FromSeconds(value);
    }

    /// <summary>
    /// How long a frame waits, at most, for a web transfer in flight to move before it runs (zero:
    /// never wait). Simulated frames are far faster than real ones; without this wait, a time-out
    /// counted in game time would pass while the network is still answering.
    /// </summary>
    public TimeSpan NetworkWait { get; set; } = TimeSpan.FromMilliseconds(20);

    private long seenTransfers = -1;

    public void Step()
    {
        if (NetworkWait > TimeSpan.Zero && Web.PendingTransfers.Active > 0)
        {
            seenTransfers = Web.PendingTransfers.WaitForChange(seenTransfers, NetworkWait);
        }
        Runtime.Loop.RunFrame(FrameTicks);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of unscaled time.</summary>
    public void StepSeconds(double seconds)
    {
        long target = Runtime.Clock.UnscaledTicks + GameClock.FromSeconds(seconds);
        while (Runtime.Clock.UnscaledTicks < target)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> pass first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>Steps frames until <paramref name="task"/> completes (or <paramref name="maxFrames"/> pass).</summary>
    public void StepUntilComplete(Task task, int maxFrames = 10_000)
    {
        if (!StepUntil(() => task.IsCompleted, maxFrames))
        {
            throw new TimeoutException($"task did not complete within {maxFrames} frames");
        }
        task.GetAwaiter().GetResult();
    }
}
