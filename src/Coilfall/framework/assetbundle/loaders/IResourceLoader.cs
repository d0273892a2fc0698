using R3;

namespace QV.AssetBundle;

/// <summary>Loads a named resource as a stream of one handle (none when there is none).</summary>
public interface IResourceLoader<T> : ISyncResourceLoader<T>
{
    Observable<IDisposableResource<T>?> LoadAsync(string name);
}
