using System.Diagnostics;

namespace Coilfall.Bench;

/// <summary>Timing helpers shared by the benchmarks: warm-up, repeated samples, median.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="action"/> <paramref name="warmup"/> times, then times <paramref name="samples"/> runs; answers the median in milliseconds.</summary>
    public static double MedianMilliseconds(Action action, int samples, int warmup = 10)
    {
        for (int i = 0; i < warmup; i++)
        {
            action();
        }
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Bytes allocated on this thread per run of <paramref name="action"/>, averaged over <paramref name="runs"/>.</summary>
    public static double AllocatedBytesPerRun(Action action, int runs)
    {
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            action();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)runs;
    }
}
