using System.Collections.Concurrent;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Assets;

/// <summary>
/// Loads assets from the content folder by address ("Stage/Stage001", "Textures/Board.png") and
/// caches them. Loaders are registered per asset type; object trees (templates) and records
/// derived from <see cref="Asset"/> stored as JSON are built in.
/// </summary>
public static class ContentAssets
{
    private static readonly ConcurrentDictionary<(Type, string), object> cache = new();
    private static readonly ConcurrentDictionary<Type, Func<string, object>> loaders = new();
    private static readonly ConcurrentDictionary<Type, Func<byte[], string, object>> bytesLoaders = new();
    private static readonly AsyncLocal<IAssetResolver?> resolver = new();

    /// <summary>Registers how assets of <paramref name="type"/> (and types derived from it) are read from a content file path.</summary>
    public static void RegisterLoader(Type type, Func<string, object> loadFromPath) => loaders[type] = loadFromPath;

    /// <summary>Registers how assets of <paramref name="type"/> are decoded from bytes (assets read out of a bundle), given the bytes and the asset's name.</summary>
    public static void RegisterBytesLoader(Type type, Func<byte[], string, object> decode) => bytesLoaders[type] = decode;

    /// <summary>The bytes decoder for <paramref name="type"/> or one of its base types, if any.</summary>
    public static Func<byte[], string, object>? FindBytesLoader(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (bytesLoaders.TryGetValue(t, out var decode))
            {
                return decode;
            }
        }
        return null;
    }

    /// <summary>
    /// Until the returned scope is disposed, loads on this flow of control (the references of a
    /// template being read) are answered by <paramref name="assets"/> instead of the content folder.
    /// </summary>
    public static IDisposable ResolveThrough(IAssetResolver assets)
    {
        IAssetResolver? previous = resolver.Value;
        resolver.Value = assets;
        return new ResolverScope(previous);
    }

    public static T Load<T>(string address) where T : class => (T)Load(typeof(T), address);

    /// <summary>
    /// Loads the asset at <paramref name="address"/> as <paramref name="type"/>. A component type
    /// loads the template at that address and answers its root's component of that type.
    /// </summary>
    public static object Load(Type type, string address)
    {
        if (resolver.Value is IAssetResolver scoped)
        {
            return scoped.Load(type, address);
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            SceneObject root = LoadTemplate(address);
            return root.GetComponent(type) ?? throw new InvalidDataException($"template {address} has no {type.Name} at its root");
        }
        if (type == typeof(SceneObject))
        {
            return LoadTemplate(address);
        }
        return cache.GetOrAdd((type, address), static key => LoadUncached(key.Item1, key.Item2));
    }

    public static SceneObject LoadTemplate(string address) =>
        resolver.Value is IAssetResolver scoped
            ? (SceneObject)scoped.Load(typeof(SceneObject), address)
            : (SceneObject)cache.GetOrAdd((typeof(SceneObject), address), static key => ObjectTree.ReadFile(ResolvePath(key.Item2, ".json")).SingleRoot);

    public static bool Exists(string address)
    {
        try
        {
            string path = EnginePaths.ContentPath(address);
            return File.Exists(path) || File.Exists(path + ".json");
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Forgets the cached asset at <paramref name="address"/>, so the next load reads the file again.</summary>
    public static void Unload(string address)
    {
        foreach (var key in cache.Keys)
        {
            if (key.Item2 == address)
            {
                cache.TryRemove(key, out _);
            }
        }
    }

    public static void ClearCache() => cache.Clear();

    /// <summary>The content file for an address: the address itself when it names a file, else with <paramref name="defaultExtension"/>.</summary>
    public static string ResolvePath(string address, string defaultExtension)
    {
        string path = EnginePaths.ContentPath(address);
        if (File.Exists(path))
        {
            return path;
        }
        string withExtension = path + defaultExtension;
        if (File.Exists(withExtension))
        {
            return withExtension;
        }
        throw new FileNotFoundException($"no content at address {address}", withExtension);
    }

    private static object LoadUncached(Type type, string address)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (loaders.TryGetValue(t, out var loader))
            {
                object asset = loader(ResolvePath(address, ""));
                if (asset is Asset named)
                {
                    named.Name = address;
                }
                return asset;
            }
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            var record = (Asset)ObjectTree.ReadRecord(type, ResolvePath(address, ".json"));
            record.Name = address;
            return record;
        }
        throw new NotSupportedException($"no loader for assets of type {type.FullName} (address {address})");
    }

    private sealed class ResolverScope : IDisposable
    {
        private readonly IAssetResolver? previous;

        public ResolverScope(IAssetResolver? previous)
        {
            this.previous = previous;
        }

        public void Dispose() => resolver.Value = previous;
    }
}
