using Coilfall.Engine.Core;

namespace QV.AssetBundle;

/// <summary>Makes handles of loaded things.</summary>
public static class DisposableResource
{
    public static IDisposableResource<T> Create<T>(Action? disposeAction, Func<T>? getter) => new AnonymousDisposableResource<T>(disposeAction, getter);

    public static IDisposableResource<T> Create<T>(IDisposable dispose, T value) => new AnonymousDisposableResourceFromValue<T>(dispose, value);

    public static IDisposableResource<T> DoOnDispose<T>(IDisposableResource<T> src, Action? act) => new DisposableResourcePlusAction<T>(src, act);

    public static RefCountDisposableResource<T> RefCount<T>(IDisposableResource<T> src) => new(src);

    /// <summary>A handle whose disposal destroys the object (a scene object, component or disposable asset) if it still exists; none for none.</summary>
    public static IDisposableResource<T>? CreateDestructionUponDisposal<T>(T? resource) where T : class
    {
        if (resource is null)
        {
            return null;
        }
        return Create(
            () =>
            {
                switch (resource)
                {
                    case SceneObject sceneObject when !sceneObject.IsDestroyed:
                        SceneObject.Destroy(sceneObject);
                        break;
                    case Component component when !component.IsDestroyed:
                        SceneObject.Destroy(component);
                        break;
                    case IDisposable disposable:
                        disposable.Dispose();
                        break;
                }
            },
            () => resource);
    }
}
