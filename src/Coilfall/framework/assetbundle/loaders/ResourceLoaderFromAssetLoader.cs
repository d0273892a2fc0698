using Coilfall.Engine.Diagnostics;
using R3;

namespace QV.AssetBundle;

/// <summary>
/// Loads assets of one bundle through the facade. Each handle gives back the bundle reference its
/// load took. A load of several names takes one reference for all its handles together, given back
/// when the last of them is disposed.
/// </summary>
public sealed class ResourceLoaderFromAssetLoader<T> : IOptimizedResourceLoader<T> where T : class
{
    private readonly string assetBundleName;
    private readonly bool unloadFlag;

    public ResourceLoaderFromAssetLoader(string assetBundleName, bool unloadFlag)
    {
        this.assetBundleName = assetBundleName;
        this.unloadFlag = unloadFlag;
    }

    public Observable<IDisposableResource<T>?> LoadAsync(string name) =>
        AssetLoader.LoadAsObservable<T>(assetBundleName, name, false, null)
            .Select(asset => asset is null ? null : DisposableResource.Create(() => AssetLoader.UnloadAsset(assetBundleName, false, unloadFlag), () => asset));

    public Observable<IDisposableResource<T>?[]> LoadAsync(IEnumerable<string> names) =>
        AssetLoader.LoadAsObservable<T>(assetBundleName, names, true, null)
            .Select(assets =>
            {
                // Delivered before the load gives its own reference back: take one for the handles to share.
                if (AssetLoader.Loader is OptimizedAssetLoaderBase loader)
                {
                    loader.Request(assetBundleName.ToLowerInvariant(), null, null, null);
                }
                var shared = RefCountDisposableResource<int>.Create(() => AssetLoader.UnloadAsset(assetBundleName, false, unloadFlag), 0);
                var handles = new IDisposableResource<T>?[assets.Length];
                for (int i = 0; i < assets.Length; i++)
                {
                    T? asset = assets[i];
                    if (asset is not null)
                    {
                        IDisposableResource<int> reference = shared.GetDisposableResource();
                        handles[i] = DisposableResource.Create(reference, asset);
                    }
                }
                shared.Dispose();
                return handles;
            });

    public IDisposableResource<T>? Load(string name)
    {
        EngineLog.Error("not support assetbundle sync load");
        return null;
    }
}
