using R3;

namespace QV.AssetBundle;

/// <summary>
/// Keeps one handle per name: the first loader of a name owns the resource and releases it (and
/// the cache entry) when it disposes its handle; later cache hits get handles that own nothing.
/// </summary>
public sealed class CachedResourceLoader<T> : ICachedResourceLoader<T>
{
    private readonly IResourceLoader<T> source;
    private readonly Dictionary<string, IDisposableResource<T>> cache = new(StringComparer.Ordinal);

    public CachedResourceLoader(IResourceLoader<T> source)
    {
        this.source = source;
    }

    public Observable<IDisposableResource<T>?> LoadAsync(string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out IDisposableResource<T>? cached))
            {
                return Observable.Return<IDisposableResource<T>?>(cached);
            }
        }
        return source.LoadAsync(name)
            .Select(resource => CacheAndCreateDisposableResouce(resource, name))
            .Replay(1)
            .RefCount();
    }

    public IDisposableResource<T>? Load(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentNullException(nameof(name));
        }
        lock (cache)
        {
            if (cache.TryGetValue(name, out IDisposableResource<T>? cached))
            {
                return cached;
            }
        }
        return CacheAndCreateDisposableResouce(source.Load(name), name);
    }

    /// <summary>Caches <paramref name="resource"/> under <paramref name="name"/> and returns the owner's handle; a name already cached keeps its entry.</summary>
    public IDisposableResource<T>? CacheAndCreateDisposableResouce(IDisposableResource<T>? resource, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentNullException(nameof(name));
        }
        if (resource is null)
        {
            return null;
        }
        lock (cache)
        {
            if (cache.TryGetValue(name, out IDisposableResource<T>? existing))
            {
                resource.Dispose();
                return existing;
            }
            T value = resource.Value;
            IDisposableResource<T> entry = DisposableResource.Create(Disposable.Empty, value);
            cache[name] = entry;
            return DisposableResource.Create(
                Disposable.Create(() =>
                {
                    lock (cache)
                    {
                        if (cache.TryGetValue(name, out IDisposableResource<T>? current) && ReferenceEquals(current, entry))
                        {
                            cache.Remove(name);
                        }
                    }
                    resource.Dispose();
                }),
                value);
        }
    }

    /// <summary>Forgets every cached name; owners' handles still alive then no longer release their resources.</summary>
    public void UnloadAll()
    {
        lock (cache)
        {
            foreach (IDisposableResource<T> entry in cache.Values)
            {
                entry.Dispose();
            }
            cache.Clear();
        }
    }

    public void Dispose() => UnloadAll();
}
