namespace QV.AssetBundle;

/// <summary>Loads a named resource at once, handing it out as a handle (none when there is none).</summary>
public interface ISyncResourceLoader<T>
{
    IDisposableResource<T>? Load(string name);
}
