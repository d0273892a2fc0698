using System.Diagnostics;
using System.Globalization;

namespace Coilfall.Engine.Diagnostics;

/// <summary>
/// Where start-up time goes: with COILFALL_STARTUP_TIMELINE=1 in the environment, each mark prints
/// "timeline MS LABEL (jit …)" to standard error, MS being milliseconds since the process started (the
/// clock the run summary's first-stage time uses), followed by the methods the runtime has compiled so
/// far and the time it took, in all threads and in the marking one, and the collections of each
/// generation so far ("gc 0/0/0"). Without it a mark costs one branch.
/// </summary>
public static class StartupTimeline
{
    private static readonly bool enabled = Environment.GetEnvironmentVariable("COILFALL_STARTUP_TIMELINE") == "1";
    private static readonly DateTime processStart = enabled ? Process.GetCurrentProcess().StartTime : default;

    public static bool Enabled => enabled;

    public static void Mark(string label)
    {
        if (enabled)
        {
            double ms = (DateTime.Now - processStart).TotalMilliseconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timeline {ms,7:0.0} {label} (jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms, here {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds:0} ms {System.Runtime.JitInfo.GetCompiledMethodCount(true)}) gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
        }
    }
}
