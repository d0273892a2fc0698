using Coilfall.Engine.Loop;

namespace Coilfall.Engine.Sdk.Vibration;

/// <summary>
/// Stand-in for the phone's native vibration plug-in. It records every request (tests read them)
/// and lets the window show a short visual cue in place of the motor. Main thread only.
/// </summary>
public static class VibrationPlugin
{
    private static readonly List<VibrationRequest> requests = new();

    /// <summary>Requests in the order they were made (the most recent 4096 are kept).</summary>
    public static IReadOnlyList<VibrationRequest> Requests => requests;

    /// <summary>Unscaled time (seconds) at which the cue of the last vibration ends.</summary>
    public static double CueUntil { get; private set; } = double.NegativeInfinity;

    public static void Vibrate(long milliseconds) => Record(VibrationRequestKind.Milliseconds, milliseconds, milliseconds);

    public static void PlaySystemSound(int soundId) => Record(VibrationRequestKind.SystemSound, soundId, 30);

    public static void Clear()
    {
        requests.Clear();
        CueUntil = double.NegativeInfinity;
    }

    private static void Record(VibrationRequestKind kind, long value, long cueMilliseconds)
    {
        if (requests.Count == 4096)
        {
            requests.RemoveRange(0, 1024);
        }
        bool hasRuntime = EngineRuntime.HasCurrent;
        requests.Add(new VibrationRequest(kind, value, hasRuntime ? GameTime.FrameCount : 0));
        if (hasRuntime && cueMilliseconds > 0)
        {
            // Keep the cue visible for at least a couple of frames so a 10 ms buzz can be seen.
            CueUntil = Math.Max(CueUntil, GameTime.UnscaledTime + Math.Max(cueMilliseconds, 50) / 1000.0);
        }
    }
}
