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

    /// <summary>
    /// Times several actions in turns (one run of each per round), so that drift in the machine's
    /// state (disk write-back, other load) falls on all of them alike; answers each one's median.
    /// </summary>
    public static double[] InterleavedMedianMilliseconds(IReadOnlyList<Action> actions, int samples, int warmup = 10)
    {
        for (int i = 0; i < warmup; i++)
        {
            foreach (Action action in actions)
            {
                action();
            }
        }
        var times = new double[actions.Count][];
        for (int a = 0; a < actions.Count; a++)
        {
            times[a] = new double[samples];
        }
        for (int i = 0; i < samples; i++)
        {
            for (int a = 0; a < actions.Count; a++)
            {
                long start = Stopwatch.GetTimestamp();
                actions[a]();
                times[a][i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        return times.Select(t =>
        {
            Array.Sort(t);
            return t[samples / 2];
        }).ToArray();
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
