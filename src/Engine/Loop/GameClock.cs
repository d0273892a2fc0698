namespace Coilfall.Engine.Loop;

/// <summary>
/// The loop's clocks, kept in integer ticks so that timers land on exact frames: 1/60 s, 1/50 s
/// and 1/30 s are all whole numbers of ticks.
/// </summary>
public sealed class GameClock
{
    /// <summary>Ticks per second of every clock of the loop.</summary>
    public const long TicksPerSecond = 6_000_000;

    private double timeScale = 1.0;

    /// <summary>Number of frames started so far (the first frame is frame 1).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game time: scaled by <see cref="TimeScale"/>.</summary>
    public long Ticks { get; private set; }

    /// <summary>Time since start-up, ignoring the time scale.</summary>
    public long UnscaledTicks { get; private set; }

    public long DeltaTicks { get; private set; }

    public long UnscaledDeltaTicks { get; private set; }

    /// <summary>Game time at the current physics step.</summary>
    public long FixedTicks { get; private set; }

    public long FixedStepTicks { get; set; } = TicksPerSecond / 50;

    /// <summary>The most game time one frame may add, so a long stall does not queue endless physics steps.</summary>
    public long MaximumDeltaTicks { get; set; } = TicksPerSecond / 3;

    /// <summary>True while the loop runs physics steps (time queries then answer the step's values).</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>The wall clock at start-up; <see cref="Now"/> moves with unscaled time.</summary>
    public DateTime StartWallClock { get; set; } = DateTime.UtcNow;

    public double TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    public DateTime Now => StartWallClock + TimeSpan.FromTicks(ToTimeSpanTicks(UnscaledTicks));

    public static double ToSeconds(long ticks) => ticks / (double)TicksPerSecond;

    public static long FromSeconds(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    public static long FromTimeSpan(TimeSpan span) => span.Ticks * TicksPerSecond / TimeSpan.TicksPerSecond;

    public static long ToTimeSpanTicks(long ticks) => ticks * TimeSpan.TicksPerSecond / TicksPerSecond;

    internal void BeginFrame(long unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTicks = unscaledDelta;
        UnscaledTicks += unscaledDelta;
        long scaled = timeScale == 1.0 ? unscaledDelta : (long)Math.Round(unscaledDelta * timeScale);
        if (scaled > MaximumDeltaTicks)
        {
            scaled = MaximumDeltaTicks;
        }
        DeltaTicks = scaled;
        Ticks += scaled;
    }

    internal void BeginFixedStep(long fixedTicks)
    {
        FixedTicks = fixedTicks;
        InFixedStep = true;
    }
}
