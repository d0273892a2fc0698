// The application shell's bases live in the global namespace so that every layer can use them unqualified.
#pragma warning disable CA1050

/// <summary>
/// Release-once base: <see cref="Dispose"/> runs <see cref="DisposeUnmanaged"/> then
/// <see cref="DisposeManaged"/>; an object reclaimed without Dispose runs <see cref="DisposeUnmanaged"/>
/// only, since its managed members may already be gone. Neither step ever runs twice.
/// </summary>
public abstract class BaseDisposable : IDisposable
{
    private bool disposed;

    ~BaseDisposable()
    {
        if (!disposed)
        {
            disposed = true;
            DisposeUnmanaged();
        }
    }

    protected bool IsDisposed => disposed;

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            DisposeUnmanaged();
            DisposeManaged();
        }
        GC.SuppressFinalize(this);
    }

    protected virtual void DisposeUnmanaged()
    {
    }

    protected virtual void DisposeManaged()
    {
    }
}
