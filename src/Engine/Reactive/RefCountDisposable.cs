using R3;

namespace Coilfall.Engine.Reactive;

/// <summary>
/// Shares one disposable between its owner (this object) and the dependents handed out by
/// <see cref="GetDisposable"/>: the underlying disposable is disposed exactly once, when this
/// object has been disposed and every dependent has been disposed too, whatever the order and on
/// whatever threads. Disposing this object or a dependent again does nothing. While a dependent is
/// alive, new ones may still be taken after this object is disposed (a cache can keep handing out
/// a shared resource that its first holder owns); once the underlying is gone, a new dependent is
/// inert. Lock-free.
/// </summary>
public sealed class RefCountDisposable : IDisposable
{
    // The top bit: the owner has disposed this object; the other 31 bits: dependents alive.
    private const int OwnerDisposed = int.MinValue;
    private const int DependentsMask = int.MaxValue;

    private IDisposable? underlying;
    private int state;

    public RefCountDisposable(IDisposable underlying)
    {
        this.underlying = underlying ?? throw new ArgumentNullException(nameof(underlying));
    }

    /// <summary>True once the underlying disposable has been released.</summary>
    public bool IsDisposed => Volatile.Read(ref underlying) is null;

    /// <summary>A new dependent, which keeps the underlying alive until it is disposed; an inert one when the underlying is already gone.</summary>
    public IDisposable GetDisposable()
    {
        int current = Volatile.Read(ref state);
        while (true)
        {
            if (current == OwnerDisposed)
            {
                return Disposable.Empty;
            }
            if ((current & DependentsMask) == DependentsMask)
            {
                throw new OverflowException("too many dependents of one shared disposable");
            }
            int seen = Interlocked.CompareExchange(ref state, current + 1, current);
            if (seen == current)
            {
                return new Dependent(this);
            }
            current = seen;
        }
    }

    /// <summary>Gives up the owner's hold: the underlying goes now if no dependent is alive, else with the last of them.</summary>
    public void Dispose()
    {
        int current = Volatile.Read(ref state);
        while ((current & OwnerDisposed) == 0)
        {
            int seen = Interlocked.CompareExchange(ref state, current | OwnerDisposed, current);
            if (seen == current)
            {
                if (current == 0)
                {
                    Release();
                }
                return;
            }
            current = seen;
        }
    }

    private void DependentDisposed()
    {
        // The decrement leaves the owner's bit alone: reaching the bit alone means the last one is gone.
        if (Interlocked.Decrement(ref state) == OwnerDisposed)
        {
            Release();
        }
    }

    private void Release() => Interlocked.Exchange(ref underlying, null)?.Dispose();

    private sealed class Dependent : IDisposable
    {
        private RefCountDisposable? parent;

        public Dependent(RefCountDisposable parent)
        {
            this.parent = parent;
        }

        public void Dispose() => Interlocked.Exchange(ref parent, null)?.DependentDisposed();
    }
}
