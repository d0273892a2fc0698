using R3;

namespace QV.AssetBundle;

/// <summary>A loader made of two callbacks.</summary>
public sealed class AnonymousResourceLoader<T> : IResourceLoader<T>
{
    private readonly Func<string, Observable<IDisposableResource<T>?>> async;
    private readonly Func<string, IDisposableResource<T>?> sync;

    public AnonymousResourceLoader(Func<string, Observable<IDisposableResource<T>?>> async, Func<string, IDisposableResource<T>?> sync)
    {
        this.async = async;
        this.sync = sync;
    }

    public Observable<IDisposableResource<T>?> LoadAsync(string name) => async(name);

    public IDisposableResource<T>? Load(string name) => sync(name);
}
