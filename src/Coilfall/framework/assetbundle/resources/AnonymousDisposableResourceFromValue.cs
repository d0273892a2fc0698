namespace QV.AssetBundle;

/// <summary>A handle over a value; disposing disposes what owns it, and the value stays readable.</summary>
public sealed class AnonymousDisposableResourceFromValue<T> : BaseDisposable, IDisposableResource<T>
{
    private readonly IDisposable dispose;
    private readonly T value;

    public AnonymousDisposableResourceFromValue(IDisposable dispose, T value)
    {
        this.dispose = dispose;
        this.value = value;
    }

    public T Value => value;

    protected override void DisposeManaged() => dispose.Dispose();
}
