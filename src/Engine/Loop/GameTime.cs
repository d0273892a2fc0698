namespace Coilfall.Engine.Loop;

/// <summary>Time as the game reads it, in seconds, from the current runtime's clock.</summary>
public static class GameTime
{
    private static GameClock Clock => EngineRuntime.Current.Clock;

    /// <summary>Seconds of the current frame, or the physics step length inside a physics step.</summary>
    public static float DeltaTime => Clock.InFixedStep ? FixedDeltaTime : (float)GameClock.ToSeconds(Clock.DeltaTicks);

    public static float UnscaledDeltaTime => (float)GameClock.ToSeconds(Clock.UnscaledDeltaTicks);

    /// <summary>Game time in seconds since start-up (the step's time inside a physics step).</summary>
    public static double Time => GameClock.ToSeconds(Clock.InFixedStep ? Clock.FixedTicks : Clock.Ticks);

    public static double UnscaledTime => GameClock.ToSeconds(Clock.UnscaledTicks);

    public static float FixedDeltaTime => (float)GameClock.ToSeconds(Clock.FixedStepTicks);

    public static long FrameCount => Clock.FrameCount;

    public static double TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>The wall clock; under the headless host it moves with the simulated frames.</summary>
    public static DateTime Now => Clock.Now;

    /// <summary>Seconds since start-up on the wall clock.</summary>
    public static double RealtimeSinceStartup => GameClock.ToSeconds(Clock.UnscaledTicks);
}
