namespace Coilfall.Engine.Web;

/// <summary>
/// Transfers in flight in this process and a counter of their changes (bytes arrived, done). The
/// headless host waits on it between frames, so simulated time does not race ahead of a network
/// that is still answering: a frame waits until some transfer moved or a short bound passed.
/// </summary>
public static class PendingTransfers
{
    private static readonly object gate = new();
    private static int active;
    private static long version;

    /// <summary>Transfers begun and not yet ended.</summary>
    public static int Active => Volatile.Read(ref active);

    /// <summary>Grows with every change of any transfer.</summary>
    public static long Version => Interlocked.Read(ref version);

    public static void Begin()
    {
        lock (gate)
        {
            active++;
            version++;
            Monitor.PulseAll(gate);
        }
    }

    public static void Touch()
    {
        lock (gate)
        {
            version++;
            Monitor.PulseAll(gate);
        }
    }

    public static void End()
    {
        lock (gate)
        {
            active--;
            version++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks while transfers are in flight and nothing changed since <paramref name="seen"/>, at most <paramref name="bound"/>; gives the version now.</summary>
    public static long WaitForChange(long seen, TimeSpan bound)
    {
        lock (gate)
        {
            long deadline = Environment.TickCount64 + (long)bound.TotalMilliseconds;
            while (active > 0 && version == seen)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    break;
                }
                Monitor.Wait(gate, (int)left);
            }
            return version;
        }
    }
}
