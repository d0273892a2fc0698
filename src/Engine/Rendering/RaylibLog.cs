using Raylib_cs;

namespace Coilfall.Engine.Rendering;

/// <summary>Keeps raylib's own log to warnings and errors, so image loads and window start-up do not flood standard output.</summary>
internal static class RaylibLog
{
    private static int applied;

    /// <summary>Sets the level once; the window's and the sound output's threads may both ask first.</summary>
    public static void Quiet()
    {
        if (Interlocked.Exchange(ref applied, 1) == 0)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
