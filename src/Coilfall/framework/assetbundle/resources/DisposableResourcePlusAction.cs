namespace QV.AssetBundle;

/// <summary>A handle that disposes its source handle, then runs an action.</summary>
public sealed class DisposableResourcePlusAction<T> : BaseDisposable, IDisposableResource<T>
{
    private readonly IDisposableResource<T> src;
    private readonly Action? act;

    public DisposableResourcePlusAction(IDisposableResource<T> src, Action? act)
    {
        this.src = src;
        this.act = act;
    }

    public T Value => src.Value;

    protected override void DisposeManaged()
    {
        src.Dispose();
        act?.Invoke();
    }
}
