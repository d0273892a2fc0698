using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Loop;

namespace Coilfall.Engine.Reactive;

/// <summary>
/// A time provider that follows one of the loop's clocks (game time or unscaled time). Timers fire
/// on the loop's thread when <see cref="Advance"/> finds them due, so delays and timers land on
/// exact frames under the headless host.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private readonly Func<long> now;
    private readonly GameClock clock;
    private readonly List<LoopTimer> timers = new();
    private readonly List<LoopTimer> due = new();
    private readonly object gate = new();

    public LoopTimeProvider(GameClock clock, Func<long> now)
    {
        this.clock = clock;
        this.now = now;
    }

    public override long TimestampFrequency => GameClock.TicksPerSecond;

    public override long GetTimestamp() => now();

    public override DateTimeOffset GetUtcNow() => new(clock.Now, TimeSpan.Zero);

    public int ActiveTimerCount
    {
        get
        {
            lock (gate)
            {
                return timers.Count;
            }
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new LoopTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer whose time has come; a periodic timer fires at most once per call.</summary>
    public void Advance()
    {
        long t = now();
        lock (gate)
        {
            foreach (LoopTimer timer in timers)
            {
                if (timer.DueAt <= t)
                {
                    due.Add(timer);
                }
            }
        }
        if (due.Count == 0)
        {
            return;
        }
        // Fire in the order they fall due; equal times keep creation order.
        due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Sequence.CompareTo(b.Sequence));
        foreach (LoopTimer timer in due)
        {
            timer.Fire(t);
        }
        due.Clear();
    }

    private void Schedule(LoopTimer timer, bool active)
    {
        lock (gate)
        {
            timers.Remove(timer);
            if (active)
            {
                timers.Add(timer);
            }
        }
    }

    private long sequence;

    private sealed class LoopTimer : ITimer
    {
        private readonly LoopTimeProvider owner;
        private readonly TimerCallback callback;
        private readonly object? state;
        private long periodTicks = -1;
        private bool disposed;

        public LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state)
        {
            this.owner = owner;
            this.callback = callback;
            this.state = state;
            Sequence = Interlocked.Increment(ref owner.sequence);
        }

        public long DueAt { get; private set; } = long.MaxValue;

        public long Sequence { get; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (disposed)
            {
                return false;
            }
            bool active = dueTime != Timeout.InfiniteTimeSpan;
            periodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? -1 : GameClock.FromTimeSpan(period);
            DueAt = active ? owner.now() + Math.Max(0, GameClock.FromTimeSpan(dueTime)) : long.MaxValue;
            owner.Schedule(this, active);
            return true;
        }

        public void Fire(long t)
        {
            if (disposed || DueAt > t)
            {
                return;
            }
            if (periodTicks > 0)
            {
                DueAt += periodTicks;
                if (DueAt <= t)
                {
                    DueAt = t + periodTicks;
                }
            }
            else
            {
                DueAt = long.MaxValue;
                owner.Schedule(this, false);
            }
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        public void Dispose()
        {
            disposed = true;
            owner.Schedule(this, false);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
