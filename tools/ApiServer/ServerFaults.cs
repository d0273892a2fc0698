namespace Coilfall.Tools.ApiServer;

/// <summary>The misbehaviour switch: one fault for the next N requests (or all of them). Thread-safe.</summary>
public sealed class ServerFaults
{
    private readonly object gate = new();
    private volatile ServerFault fault;
    private int? remaining;

    public int DelayMilliseconds { get; set; } = 5000;

    public int ResultCode { get; set; } = 20001;

    /// <summary>Applies <paramref name="kind"/> to the next <paramref name="count"/> requests, or to all when null.</summary>
    public void Set(ServerFault kind, int? count = null)
    {
        lock (gate)
        {
            fault = kind;
            remaining = count;
        }
    }

    public void Clear() => Set(ServerFault.None);

    /// <summary>The fault for the request now arriving, counting it down.</summary>
    public ServerFault Take()
    {
        // Nearly every request comes while no fault is set: it passes without taking the lock.
        if (fault == ServerFault.None)
        {
            return ServerFault.None;
        }
        lock (gate)
        {
            if (fault == ServerFault.None)
            {
                return ServerFault.None;
            }
            ServerFault taken = fault;
            if (remaining is int left)
            {
                remaining = left - 1;
                if (left - 1 <= 0)
                {
                    fault = ServerFault.None;
                    remaining = null;
                }
            }
            return taken;
        }
    }
}
