using System.Collections.Concurrent;
using Coilfall.Engine.Diagnostics;

namespace Coilfall.Engine.Loop;

/// <summary>
/// Runs posted continuations on the loop's thread, at fixed points of the frame. Awaiting inside
/// a component therefore resumes inside the frame loop, never on a worker thread.
/// </summary>
public sealed class LoopSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private int ownerThread;

    public LoopSynchronizationContext()
    {
        ownerThread = Environment.CurrentManagedThreadId;
    }

    public int PendingCount => queue.Count;

    /// <summary>Makes the calling thread the loop's thread.</summary>
    public void BindToCurrentThread()
    {
        ownerThread = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == ownerThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Post(_ => { try { d(state); } finally { done.Set(); } }, null);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued now; work posted while draining runs at the next drain.</summary>
    public void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
