using R3;

namespace QV.AssetBundle;

/// <summary>Makes and combines resource loaders.</summary>
public static class ResourceLoader
{
    public static IResourceLoader<T> Create<T>(Func<string, Observable<IDisposableResource<T>?>> loadAsync, Func<string, IDisposableResource<T>?> loadSync) =>
        new AnonymousResourceLoader<T>(loadAsync, loadSync);

    /// <summary>A loader whose asynchronous side delivers the synchronous result at once.</summary>
    public static IResourceLoader<T> Create<T>(Func<string, IDisposableResource<T>?> loadSync) =>
        new AnonymousResourceLoader<T>(name => Observable.Defer(() => Observable.Return(loadSync(name))), loadSync);

    public static IfThenElseLoader<T> If<T>(Func<string, bool> pred, IResourceLoader<T> then, IResourceLoader<T> else_) => new(pred, then, else_);

    public static CachedResourceLoader<T> ToCacheLoader<T>(IResourceLoader<T> loader) => new(loader);

    public static RefCountLoader<T> ToRefCountLoader<T>(IResourceLoader<T> loader) => new(loader);

    public static ResourceLoaderFromAssetLoader<T> CreateFromAssetLoader<T>(string assetBundleName, bool unloadFlag) where T : class => new(assetBundleName, unloadFlag);

    public static ResourceLoaderFromSingleAsset<T> CreateFromAssetLoader<T>(bool unloadFlag) where T : class => new(null, unloadFlag);

    /// <summary>Several names through any loader: all at once, delivered as one array in the names' order.</summary>
    public static Observable<IDisposableResource<T>?[]> LoadAsync<T>(IResourceLoader<T> src, IEnumerable<string> names)
    {
        if (src is IOptimizedResourceLoader<T> optimized)
        {
            return optimized.LoadAsync(names);
        }
        Observable<IDisposableResource<T>?>[] loads = names.Select(src.LoadAsync).ToArray();
        return Gathering.Gather(loads)!;
    }
}
