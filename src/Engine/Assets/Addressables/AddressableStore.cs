using System.Runtime.CompilerServices;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;
using R3;

namespace Coilfall.Engine.Assets.Addressables;

/// <summary>
/// Assets fetched by string address ("Stage/Stage001", "Sound/SE/Click") from the content folder,
/// with the folder mapping of <see cref="AddressCatalog"/>. A load asked for during frame N runs at
/// frame N+1 (after the components' Update), so callers always see an asynchronous completion, as
/// they would with a download. Every successful load holds one reference to its address; when the
/// last one is released the asset is dropped from the content cache and a later load reads the file
/// again. One store per engine runtime; main thread only.
/// </summary>
public sealed class AddressableStore
{
    // Tried in this order when the address names no file by itself.
    private static readonly string[] Extensions = { ".json", ".wav", ".ogg", ".png" };

    private readonly EngineRuntime runtime;
    private readonly AddressCatalog catalog;
    private readonly List<AssetLoadHandle> pending = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool pumpRegistered;

    private AddressableStore(EngineRuntime runtime, AddressCatalog catalog)
    {
        this.runtime = runtime;
        this.catalog = catalog;
    }

    /// <summary>The store of the running engine (made on first use).</summary>
    public static AddressableStore Current
    {
        get
        {
            EngineRuntime runtime = EngineRuntime.Current;
            AddressableStore? store = runtime.GetService<AddressableStore>();
            if (store is null)
            {
                store = new AddressableStore(runtime, AddressCatalog.Load());
                runtime.SetService(store);
            }
            return store;
        }
    }

    /// <summary>Loads that have been asked for and not yet run.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Addresses that currently hold references.</summary>
    public IReadOnlyCollection<string> LoadedAddresses => entries.Keys;

    /// <summary>
    /// Starts loading the asset at <paramref name="address"/> as a <typeparamref name="T"/>: a template
    /// (<see cref="SceneObject"/>), the root component of a template, a JSON record, or any type with a
    /// content loader (clips, textures). The handle completes on a later frame.
    /// </summary>
    public AssetLoadHandle<T> LoadAssetAsync<T>(string address, CancellationToken cancellation = default) where T : class
    {
        ArgumentNullException.ThrowIfNull(address);
        var handle = new AssetLoadHandle<T>(address, runtime.Clock.FrameCount);
        if (cancellation.IsCancellationRequested)
        {
            handle.Fail(new OperationCanceledException(cancellation), AssetLoadStatus.Canceled);
            return handle;
        }
        pending.Add(handle);
        if (cancellation.CanBeCanceled)
        {
            cancellation.Register(() => Cancel(handle, cancellation));
        }
        if (!pumpRegistered)
        {
            pumpRegistered = true;
            runtime.UpdateFrames.Register(new Pump(this));
        }
        return handle;
    }

    /// <summary>Whether a content file answers <paramref name="address"/>.</summary>
    public bool Exists(string address) => Resolve(address, out _) is not null;

    /// <summary>How many loads of <paramref name="address"/> hold references now.</summary>
    public int GetReferenceCount(string address) => entries.TryGetValue(address, out Entry? e) ? e.Count : 0;

    /// <summary>Gives back the reference of a successful load; false when it held none (failed, or released before).</summary>
    public bool Release(AssetLoadHandle handle)
    {
        if (handle.Status != AssetLoadStatus.Succeeded || handle.Released)
        {
            return false;
        }
        handle.Released = true;
        return Decrement(handle.Address);
    }

    /// <summary>
    /// Gives back one reference of the address that <paramref name="asset"/> was loaded from (a
    /// template, a template's component or any other loaded asset); false when the store does not know it.
    /// </summary>
    public bool Release(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        object key = asset is Component component ? component.SceneObject : asset;
        foreach (KeyValuePair<string, Entry> pair in entries)
        {
            if (pair.Value.Assets.Contains(key))
            {
                return Decrement(pair.Key);
            }
        }
        Diagnostics.EngineLog.Warning($"released an asset that the addressable store did not load: {asset}");
        return false;
    }

    private bool Decrement(string address)
    {
        if (!entries.TryGetValue(address, out Entry? entry))
        {
            return false;
        }
        entry.Count--;
        if (entry.Count <= 0)
        {
            entries.Remove(address);
            ContentAssets.Unload(entry.ContentPath);
        }
        return true;
    }

    private static void Cancel(AssetLoadHandle handle, CancellationToken token)
    {
        // Cancellation may come from any thread; the load itself is dropped by the pump on the loop.
        if (!handle.IsDone && EngineRuntime.HasCurrent)
        {
            handle.Fail(new OperationCanceledException(token), AssetLoadStatus.Canceled);
        }
    }

    /// <summary>Runs the loads asked for before this frame; true while some remain.</summary>
    private bool RunDue()
    {
        long frame = runtime.Clock.FrameCount;
        AssetLoadHandle[] batch = pending.ToArray();
        foreach (AssetLoadHandle handle in batch)
        {
            if (handle.IsDone)
            {
                pending.Remove(handle);
                continue;
            }
            if (handle.RequestedFrame >= frame)
            {
                continue;
            }
            pending.Remove(handle);
            Run(handle);
        }
        pumpRegistered = pending.Count > 0;
        return pumpRegistered;
    }

    private void Run(AssetLoadHandle handle)
    {
        object asset;
        string contentPath;
        try
        {
            contentPath = Resolve(handle.Address, out string lookedFor)
                ?? throw new AddressNotFoundException(handle.Address, lookedFor);
            // Asset types register their content loaders in their static constructors.
            RuntimeHelpers.RunClassConstructor(handle.AssetType.TypeHandle);
            asset = ContentAssets.Load(handle.AssetType, contentPath);
            if (asset is Asset named)
            {
                // Like a file name: "Sound/BGM/Title" is the asset "Title".
                named.Name = LastSegment(handle.Address);
            }
        }
        catch (Exception e)
        {
            handle.Fail(e is AddressNotFoundException ? e : new InvalidOperationException($"addressable asset \"{handle.Address}\" could not be loaded as {handle.AssetType.Name}: {e.Message}", e));
            return;
        }
        if (!entries.TryGetValue(handle.Address, out Entry? entry))
        {
            entry = new Entry(contentPath);
            entries.Add(handle.Address, entry);
        }
        entry.Count++;
        entry.Assets.Add(asset is Component c ? c.SceneObject : asset);
        handle.Succeed(asset);
    }

    /// <summary>The content-relative file for an address, or null (with what was looked for).</summary>
    private string? Resolve(string address, out string lookedFor)
    {
        string mapped = catalog.Map(address);
        lookedFor = "content/" + mapped + "[" + string.Join("|", Extensions) + "]";
        if (address.Length == 0)
        {
            return null;
        }
        try
        {
            string full = EnginePaths.ContentPath(mapped);
            if (File.Exists(full))
            {
                return mapped;
            }
            foreach (string extension in Extensions)
            {
                if (File.Exists(full + extension))
                {
                    return mapped + extension;
                }
            }
        }
        catch (ArgumentException)
        {
            // The address would leave the content folder: it names nothing.
        }
        return null;
    }

    private static string LastSegment(string address)
    {
        int slash = address.LastIndexOf('/');
        return slash < 0 ? address : address[(slash + 1)..];
    }

    private sealed class Entry
    {
        public Entry(string contentPath)
        {
            ContentPath = contentPath;
        }

        public string ContentPath { get; }

        public int Count { get; set; }

        public HashSet<object> Assets { get; } = new(ReferenceEqualityComparer.Instance);
    }

    private sealed class Pump : IFrameRunnerWorkItem
    {
        private readonly AddressableStore store;

        public Pump(AddressableStore store)
        {
            this.store = store;
        }

        public bool MoveNext(long frameCount) => store.RunDue();
    }
}
