namespace QV.AssetBundle;

/// <summary>A handle over a getter; disposing (or finalising) runs the release action and drops the getter.</summary>
public sealed class AnonymousDisposableResource<T> : BaseDisposable, IDisposableResource<T>
{
    private readonly Action? disposeAction;
    private Func<T>? getter;

    public AnonymousDisposableResource(Action? disposeAction, Func<T>? getter)
    {
        this.disposeAction = disposeAction;
        this.getter = getter;
    }

    public T Value => getter is null ? default! : getter();

    protected override void DisposeUnmanaged()
    {
        disposeAction?.Invoke();
        getter = null;
    }
}
