using Coilfall.Engine.Diagnostics;
using R3;

namespace QV.AssetBundle;

/// <summary>
/// Treats each name as a bundle (under an optional root folder) whose asset is named by the last
/// segment; a handle's disposal gives that bundle's reference back.
/// </summary>
public sealed class ResourceLoaderFromSingleAsset<T> : IResourceLoader<T> where T : class
{
    private readonly string? rootDir;
    private readonly bool unloadFlag;

    public ResourceLoaderFromSingleAsset(string? rootDir, bool unloadFlag)
    {
        this.rootDir = rootDir;
        this.unloadFlag = unloadFlag;
    }

    public Observable<IDisposableResource<T>?> LoadAsync(string name)
    {
        string bundleName = BundleNameOf(name);
        return AssetLoader.LoadAsObservable<T>(bundleName, false, null)
            .Select(asset => asset is null ? null : DisposableResource.Create(() => AssetLoader.UnloadAsset(bundleName, false, unloadFlag), () => asset));
    }

    public IDisposableResource<T>? Load(string name)
    {
        EngineLog.Error("ResourceLoaderFromSingleAsset: not support assetbundle sync load");
        return null;
    }

    public string BundleNameOf(string name) => rootDir is null ? name : rootDir.TrimEnd('/') + "/" + name.TrimStart('/');
}
