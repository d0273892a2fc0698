using System.Text;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;

namespace Coilfall.Engine.Assets.Bundles;

/// <summary>
/// An opened asset bundle. It loads a named asset of a type (a template or one of its root
/// components, a record, a picture, a sound, bytes or text), synchronously or on a later frame;
/// a name it does not hold, or an asset of another kind, gives none. References inside a template
/// ("template", "$asset") are answered by this bundle first and then by the other open bundles,
/// never by the content folder, so a bundle whose dependencies are not open fails to load what
/// needs them. Decoded assets are kept until <see cref="Unload"/>. Main thread.
/// </summary>
public sealed class LoadedBundle : IAssetResolver
{
    private static readonly string[] Extensions = { "", ".json", ".png", ".wav", ".ogg" };
    private static readonly List<LoadedBundle> open = new();

    private readonly BundleFile file;
    private readonly Dictionary<string, object> decoded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Deepest chain of templates read inside one another, across bundles.</summary>
    private const int MaxNesting = 64;

    [ThreadStatic]
    private static int nesting;

    private readonly HashSet<string> decoding = new(StringComparer.OrdinalIgnoreCase);

    private LoadedBundle(string name, BundleFile file)
    {
        Name = name;
        this.file = file;
    }

    /// <summary>The bundle's name (as it was opened under).</summary>
    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>The names of the assets it holds, in file order.</summary>
    public IEnumerable<string> AssetNames => file.Entries.Select(static e => e.Name);

    /// <summary>Bundles opened and not yet unloaded, in the order they were opened.</summary>
    public static IReadOnlyList<LoadedBundle> AllLoaded
    {
        get
        {
            lock (open)
            {
                return open.ToArray();
            }
        }
    }

    /// <summary>Opens the bundle file at <paramref name="path"/>; fails with <see cref="InvalidDataException"/> when it is not one.</summary>
    public static LoadedBundle LoadFromFile(string path, string name) => Register(new LoadedBundle(name, BundleFile.Open(path)));

    /// <summary>Opens a bundle held in memory.</summary>
    public static LoadedBundle LoadFromMemory(byte[] bytes, string name) => Register(new LoadedBundle(name, BundleFile.Open(bytes)));

    /// <summary>Opens the bundle at <paramref name="path"/>, or gives none (and a log line) when the file is not a bundle.</summary>
    public static LoadedBundle? TryLoadFromFile(string path, string name)
    {
        try
        {
            return LoadFromFile(path, name);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"bundle {name} could not be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether the bundle holds an asset answering <paramref name="name"/>.</summary>
    public bool Contains(string name) => Find(name, out _);

    /// <summary>The asset <paramref name="name"/> as a <typeparamref name="T"/>, or none.</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset <paramref name="name"/> as <paramref name="type"/>, or none when the bundle holds no
    /// such asset, holds one of another kind, or its bytes cannot be decoded (logged).
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        if (IsUnloaded || !Find(name, out BundleEntry entry, type))
        {
            return null;
        }
        try
        {
            return Decode(entry, type);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException or NotSupportedException or FormatException or InvalidOperationException or InvalidCastException or KeyNotFoundException)
        {
            EngineLog.Warning($"asset {entry.Name} of bundle {Name} could not be read as {type.Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Loads the asset on the next frame of the running engine (at once when no engine runs).</summary>
    public Task<T?> LoadAssetAsync<T>(string name) where T : class
    {
        var completion = new TaskCompletionSource<T?>();
        if (!EngineRuntime.HasCurrent)
        {
            completion.SetResult(LoadAsset<T>(name));
            return completion.Task;
        }
        EngineRuntime.Current.UpdateFrames.Register(new NextFrame(() => completion.TrySetResult(LoadAsset<T>(name))));
        return completion.Task;
    }

    /// <summary>The object tree of the scene asset <paramref name="sceneName"/>, or none.</summary>
    public ObjectTree? LoadScene(string sceneName)
    {
        if (IsUnloaded || !Find(sceneName, out BundleEntry entry) || entry.Kind != BundleAssetKind.Scene)
        {
            return null;
        }
        using IDisposable scope = ContentAssets.ResolveThrough(this);
        return ObjectTree.Parse(file.Read(entry), Name + ":" + entry.Name);
    }

    /// <summary>The first open bundle holding a scene named <paramref name="sceneName"/>.</summary>
    public static LoadedBundle? FindScene(string sceneName)
    {
        foreach (LoadedBundle bundle in AllLoaded)
        {
            if (bundle.Find(sceneName, out BundleEntry entry) && entry.Kind == BundleAssetKind.Scene)
            {
                return bundle;
            }
        }
        return null;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets taken from it
    /// are destroyed too (templates marked destroyed, pictures freed); otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        lock (open)
        {
            open.Remove(this);
        }
        if (unloadAllLoadedObjects)
        {
            foreach (object asset in decoded.Values)
            {
                switch (asset)
                {
                    case SceneObject template:
                        SceneObject.Destroy(template);
                        break;
                    case IDisposable disposable:
                        disposable.Dispose();
                        break;
                }
            }
        }
        decoded.Clear();
        file.Dispose();
    }

    /// <summary>Closes every open bundle (tests, shutdown).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (LoadedBundle bundle in AllLoaded)
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    object IAssetResolver.Load(Type type, string address)
    {
        if (!IsUnloaded && Find(address, out BundleEntry own))
        {
            return Decode(own, type) ?? throw new InvalidDataException($"asset {address} of bundle {Name} is not a {type.Name}");
        }
        foreach (LoadedBundle other in AllLoaded)
        {
            if (other != this && other.Find(address, out BundleEntry entry))
            {
                return other.Decode(entry, type) ?? throw new InvalidDataException($"asset {address} of bundle {other.Name} is not a {type.Name}");
            }
        }
        throw new InvalidDataException($"bundle {Name} refers to {address}, which no open bundle holds");
    }

    public override string ToString() => $"LoadedBundle({Name})";

    private static LoadedBundle Register(LoadedBundle bundle)
    {
        lock (open)
        {
            open.Add(bundle);
        }
        return bundle;
    }

    /// <summary>
    /// An asset by its full name (with or without extension), or else by its file name alone; among
    /// several assets of one file name (a stage's template, picture record and picture), the first
    /// whose kind can answer <paramref name="type"/>.
    /// </summary>
    private bool Find(string name, out BundleEntry entry, Type? type = null)
    {
        foreach (string extension in Extensions)
        {
            if (file.TryGetEntry(name + extension, out entry))
            {
                return true;
            }
        }
        if (!name.Contains('/'))
        {
            BundleEntry? first = null;
            foreach (BundleEntry candidate in file.Entries)
            {
                string fileName = candidate.Name[(candidate.Name.LastIndexOf('/') + 1)..];
                if (string.Equals(Path.GetFileNameWithoutExtension(fileName), name, StringComparison.OrdinalIgnoreCase)
                    || string.Equals(fileName, name, StringComparison.OrdinalIgnoreCase))
                {
                    if (type is null || CanAnswer(candidate.Kind, type))
                    {
                        entry = candidate;
                        return true;
                    }
                    first ??= candidate;
                }
            }
            if (first is BundleEntry any)
            {
                entry = any;
                return true;
            }
        }
        entry = default;
        return false;
    }

    private static bool CanAnswer(BundleAssetKind kind, Type type) => kind switch
    {
        _ when type == typeof(byte[]) || type == typeof(string) || type == typeof(object) => true,
        BundleAssetKind.Template => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type),
        BundleAssetKind.Record => typeof(Asset).IsAssignableFrom(type) && ContentAssets.FindBytesLoader(type) is null,
        BundleAssetKind.Picture or BundleAssetKind.Sound => ContentAssets.FindBytesLoader(type) is not null,
        _ => false,
    };

    private object? Decode(BundleEntry entry, Type type)
    {
        if (type == typeof(byte[]))
        {
            return file.Read(entry);
        }
        if (type == typeof(string))
        {
            return Encoding.UTF8.GetString(file.Read(entry));
        }
        switch (entry.Kind)
        {
            case BundleAssetKind.Template:
                if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type) && type != typeof(object))
                {
                    return null;
                }
                var root = (SceneObject)Cached(entry, () =>
                {
                    using IDisposable scope = ContentAssets.ResolveThrough(this);
                    return ObjectTree.Parse(file.Read(entry), Name + ":" + entry.Name).SingleRoot;
                });
                return type == typeof(SceneObject) || type == typeof(object) ? root : root.GetComponent(type);
            case BundleAssetKind.Record:
                if (!typeof(Asset).IsAssignableFrom(type) || type.IsAbstract)
                {
                    return null;
                }
                object record = Cached(entry, () =>
                {
                    using IDisposable scope = ContentAssets.ResolveThrough(this);
                    var r = (Asset)ObjectTree.ReadRecord(type, file.Read(entry), Name + ":" + entry.Name);
                    r.Name = StripExtension(entry.Name);
                    return r;
                });
                return type.IsInstanceOfType(record) ? record : null;
            case BundleAssetKind.Picture or BundleAssetKind.Sound:
                Func<byte[], string, object>? decode = ContentAssets.FindBytesLoader(type);
                if (decode is null)
                {
                    return null;
                }
                object asset = Cached(entry, () =>
                {
                    object a = decode(file.Read(entry), entry.Name);
                    if (a is Asset named)
                    {
                        named.Name = StripExtension(entry.Name);
                    }
                    return a;
                });
                return type.IsInstanceOfType(asset) ? asset : null;
            default:
                return null;
        }
    }

    private object Cached(BundleEntry entry, Func<object> make)
    {
        if (!decoded.TryGetValue(entry.Name, out object? value))
        {
            // A template may be an instance of another, read while it is read: the bundle's bytes
            // must not be able to make that endless (a cycle) or deep enough to exhaust the stack.
            if (!decoding.Add(entry.Name))
            {
                throw new InvalidDataException($"asset {entry.Name} of bundle {Name} is an instance of itself");
            }
            if (nesting >= MaxNesting)
            {
                decoding.Remove(entry.Name);
                throw new InvalidDataException($"asset {entry.Name} of bundle {Name} nests templates more than {MaxNesting} deep");
            }
            nesting++;
            try
            {
                value = make();
            }
            finally
            {
                nesting--;
                decoding.Remove(entry.Name);
            }
            decoded[entry.Name] = value;
        }
        return value;
    }

    private static string StripExtension(string name)
    {
        string extension = Path.GetExtension(name);
        return extension.Length == 0 ? name : name[..^extension.Length];
    }

    private sealed class NextFrame : R3.IFrameRunnerWorkItem
    {
        private readonly Action action;

        public NextFrame(Action action)
        {
            this.action = action;
        }

        public bool MoveNext(long frameCount)
        {
            action();
            return false;
        }
    }
}
