using Raylib_cs;

namespace Coilfall.Engine.Rendering;

/// <summary>Keeps raylib's own log to warnings and errors, so image loads and window start-up do not flood standard output.</summary>
internal static class RaylibLog
{
    private static bool applied;

    public static void Quiet()
    {
        if (applied)
        {
            return;
        }
        applied = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
