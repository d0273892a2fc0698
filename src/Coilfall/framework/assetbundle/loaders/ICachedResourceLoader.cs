namespace QV.AssetBundle;

/// <summary>A loader that keeps what it loaded; <see cref="UnloadAll"/> forgets it all.</summary>
public interface ICachedResourceLoader<T> : IResourceLoader<T>, ISyncResourceLoader<T>, IDisposable
{
    void UnloadAll();
}
