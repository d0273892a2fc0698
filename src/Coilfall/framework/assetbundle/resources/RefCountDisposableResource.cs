using Coilfall.Engine.Reactive;
using R3;

namespace QV.AssetBundle;

/// <summary>
/// A shared resource handed out as counted handles: the source is released exactly once, when
/// this wrapper has been disposed and every handle taken from it has been disposed too (or at once
/// by <see cref="DisposeForce"/>). Thread-safe counting.
/// </summary>
public sealed class RefCountDisposableResource<T> : BaseDisposable, IDisposableResource<T>
{
    private readonly IDisposableResource<T> src;
    private readonly RefCountDisposable refCounter;

    public RefCountDisposableResource(IDisposableResource<T> src)
    {
        this.src = src;
        refCounter = new RefCountDisposable(src);
    }

    public T Value => src.Value;

    public new bool IsDisposed => refCounter.IsDisposed;

    /// <summary>A counted resource holding <paramref name="val"/> that runs <paramref name="dispose"/> when finally released.</summary>
    public static RefCountDisposableResource<T> Create(Action dispose, T val) =>
        new(new AnonymousDisposableResourceFromValue<T>(Disposable.Create(dispose), val));

    /// <summary>A new handle: its value is read now; disposing it gives back one reference.</summary>
    public IDisposableResource<T> GetDisposableResource() => DisposableResource.Create(refCounter.GetDisposable(), src.Value);

    /// <summary>Takes a handle, then drops this wrapper's own reference: the handle becomes the owner.</summary>
    public IDisposableResource<T> DisposeAndGetDisposableResouce()
    {
        IDisposableResource<T> handle = GetDisposableResource();
        Dispose();
        return handle;
    }

    /// <summary>Releases the source now, whatever handles remain.</summary>
    public void DisposeForce() => src.Dispose();

    protected override void DisposeManaged() => refCounter.Dispose();
}
