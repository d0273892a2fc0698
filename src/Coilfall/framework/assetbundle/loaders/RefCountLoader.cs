using System.Text;
using Coilfall.Engine.Diagnostics;
using R3;

namespace QV.AssetBundle;

/// <summary>
/// Shares one loaded resource per name among many holders: every load hands out a new handle, and
/// the resource is released (and the name forgotten) when the last handle is disposed.
/// </summary>
public sealed class RefCountLoader<T> : ICachedResourceLoader<T>, IOptimizedResourceLoader<T>
{
    private readonly IResourceLoader<T> srcLoader;
    private readonly OrderedDictionary<string, RefCountDisposableResource<T>> refCountCache = new(StringComparer.Ordinal);

    public RefCountLoader(IResourceLoader<T> source)
    {
        srcLoader = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>The names held now, in the order they were first loaded.</summary>
    public IReadOnlyList<string> CachedNames
    {
        get
        {
            lock (refCountCache)
            {
                return refCountCache.Keys.ToArray();
            }
        }
    }

    public Observable<IDisposableResource<T>?> LoadAsync(string name)
    {
        var line = new StringBuilder("{ ");
        lock (refCountCache)
        {
            foreach (string cachedName in refCountCache.Keys)
            {
                line.Append(", ").Append(cachedName);
            }
            EngineLog.Info(line.Append(" }").ToString());
            if (refCountCache.TryGetValue(name, out RefCountDisposableResource<T>? cached))
            {
                return Observable.Return<IDisposableResource<T>?>(cached.GetDisposableResource());
            }
        }
        return srcLoader.LoadAsync(name).Select(r => OnEndLoading(name, r));
    }

    public IDisposableResource<T>? Load(string name)
    {
        lock (refCountCache)
        {
            if (refCountCache.TryGetValue(name, out RefCountDisposableResource<T>? cached))
            {
                return cached.GetDisposableResource();
            }
            return OnEndLoading(name, srcLoader.Load(name));
        }
    }

    public Observable<IDisposableResource<T>?[]> LoadAsync(IEnumerable<string> names)
    {
        var tagged = names.Select(static (name, position) => (name, position)).ToArray();
        (string name, int position)[] cached;
        (string name, int position)[] uncached;
        lock (refCountCache)
        {
            cached = tagged.Where(t => refCountCache.ContainsKey(t.name)).ToArray();
            uncached = tagged.Where(t => !refCountCache.ContainsKey(t.name)).ToArray();
        }
        return ResourceLoader.LoadAsync(srcLoader, uncached.Select(static t => t.name)).Select(loaded =>
        {
            var result = new IDisposableResource<T>?[tagged.Length];
            for (int i = 0; i < uncached.Length; i++)
            {
                result[uncached[i].position] = OnEndLoading(uncached[i].name, loaded[i]);
            }
            foreach (var (name, position) in cached)
            {
                result[position] = Load(name);
            }
            return result;
        });
    }

    /// <summary>Releases every cached resource at once, whatever handles remain, and forgets the names.</summary>
    public void UnloadAll()
    {
        lock (refCountCache)
        {
            foreach (RefCountDisposableResource<T> wrapper in refCountCache.Values.ToArray())
            {
                wrapper.DisposeForce();
            }
            refCountCache.Clear();
        }
    }

    public void Dispose() => UnloadAll();

    /// <summary>Forgets <paramref name="name"/> (the final release of its resource calls this).</summary>
    public void Unload(string name)
    {
        lock (refCountCache)
        {
            refCountCache.Remove(name);
        }
    }

    private IDisposableResource<T>? OnEndLoading(string name, IDisposableResource<T>? r)
    {
        if (r is null)
        {
            EngineLog.Warning("resource is not found!:" + name);
            return null;
        }
        lock (refCountCache)
        {
            if (refCountCache.TryGetValue(name, out RefCountDisposableResource<T>? cached))
            {
                r.Dispose();
                return cached.GetDisposableResource();
            }
            RefCountDisposableResource<T> wrapper = DisposableResource.RefCount(DisposableResource.DoOnDispose(r, () => Unload(name)));
            refCountCache[name] = wrapper;
            IDisposableResource<T> handle = wrapper.GetDisposableResource();
            wrapper.Dispose();
            return handle;
        }
    }
}
