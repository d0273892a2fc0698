using R3;

namespace QV.AssetBundle;

/// <summary>A loader that loads several names in one go, delivering the handles in the order of the names.</summary>
public interface IOptimizedResourceLoader<T> : IResourceLoader<T>, ISyncResourceLoader<T>
{
    Observable<IDisposableResource<T>?[]> LoadAsync(IEnumerable<string> names);
}
