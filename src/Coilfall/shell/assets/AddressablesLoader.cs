using System.Text;
using Coilfall.Engine;
using Coilfall.Engine.Assets.Addressables;
using Coilfall.Engine.Core;

namespace Orvel.Common.Asset;

/// <summary>
/// Loads addressable assets that must be given back: one stored asset per address and a reference
/// count per address; the asset is released to the asset store when its count returns to 0. A new
/// engine runtime starts with empty maps (the old store's assets are gone with it).
/// </summary>
public sealed class AddressablesLoader : SingletonClass<AddressablesLoader>
{
    private readonly Dictionary<string, object> loadedDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> referenceCounterDict = new(StringComparer.Ordinal);

    public AddressablesLoader()
    {
        EngineRuntime.Started += _ =>
        {
            loadedDict.Clear();
            referenceCounterDict.Clear();
        };
    }

    /// <summary>
    /// Loads <paramref name="resourceName"/> as <typeparamref name="T"/> (for a component type: the
    /// template at the address and its component), stores it unless the address already has an entry,
    /// and counts one reference. A failed or cancelled load ends the task with its exception and counts nothing.
    /// </summary>
    public async Task<T> LoadAsset<T>(string resourceName, CancellationToken cancellationToken) where T : class
    {
        AddressableStore store = AddressableStore.Current;
        AssetLoadHandle handle;
        T result;
        object stored;
        if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            AssetLoadHandle<SceneObject> load = store.LoadAssetAsync<SceneObject>(resourceName, cancellationToken);
            handle = load;
            SceneObject template = await load;
            result = template.GetComponent<T>() ?? Refuse<T>(store, load, $"template \"{resourceName}\" has no {typeof(T).Name} component");
            stored = template;
        }
        else
        {
            AssetLoadHandle<T> load = store.LoadAssetAsync<T>(resourceName, cancellationToken);
            handle = load;
            result = await load;
            stored = result;
        }
        if (cancellationToken.IsCancellationRequested)
        {
            // Cancelled between the load and this continuation: give the reference back.
            store.Release(handle);
            cancellationToken.ThrowIfCancellationRequested();
        }
        if (!loadedDict.TryAdd(resourceName, stored))
        {
            // The entry already holds the store's reference for this address; one per address is enough.
            store.Release(handle);
        }
        IncrementReferenceCount(resourceName);
        return result;
    }

    /// <summary>As <see cref="LoadAsset{T}(string, CancellationToken)"/>, cancelled when <paramref name="lifeObj"/> is destroyed.</summary>
    public Task<T> LoadAsset<T>(SceneObject lifeObj, string resourceName) where T : class =>
        LoadAsset<T>(resourceName, DestroyCancellation.For(lifeObj));

    public void IncrementReferenceCount(string resourceName)
    {
        referenceCounterDict.TryGetValue(resourceName, out int count);
        referenceCounterDict[resourceName] = count + 1;
    }

    /// <summary>
    /// Drops one reference; at 0 the asset goes back to the store. A forced release gives the asset back
    /// whatever the count and leaves the count as it is.
    /// </summary>
    public void Release(string resourceName, bool isForceRelease)
    {
        if (!isForceRelease)
        {
            if (!referenceCounterDict.TryGetValue(resourceName, out int count) || count <= 0)
            {
                // Never below 0: a stray release must not take the asset from a later user.
                return;
            }
            count--;
            referenceCounterDict[resourceName] = count;
            if (count > 0)
            {
                return;
            }
        }
        if (loadedDict.Remove(resourceName, out object? asset))
        {
            ReleaseToStore(asset);
        }
    }

    public void ReleaseAll()
    {
        foreach (object asset in loadedDict.Values)
        {
            ReleaseToStore(asset);
        }
        loadedDict.Clear();
        referenceCounterDict.Clear();
    }

    public string GetDebugLogs()
    {
        var text = new StringBuilder();
        text.Append("[LoadedData]\n");
        foreach (string address in loadedDict.Keys)
        {
            text.Append(address).Append('\n');
        }
        text.Append('\n').Append("[ReferenceCount]\n");
        foreach (KeyValuePair<string, int> pair in referenceCounterDict)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{pair.Key} : {pair.Value}\n");
        }
        return text.ToString();
    }

    internal bool IsLoaded(string resourceName) => loadedDict.ContainsKey(resourceName);

    internal int ReferenceCount(string resourceName) => referenceCounterDict.TryGetValue(resourceName, out int count) ? count : 0;

    private static void ReleaseToStore(object asset)
    {
        if (EngineRuntime.HasCurrent)
        {
            AddressableStore.Current.Release(asset);
        }
    }

    private static T Refuse<T>(AddressableStore store, AssetLoadHandle handle, string message)
    {
        store.Release(handle);
        throw new InvalidDataException(message);
    }
}
