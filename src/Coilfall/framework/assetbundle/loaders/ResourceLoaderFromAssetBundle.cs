using Coilfall.Engine.Assets.Bundles;
using R3;

namespace QV.AssetBundle;

/// <summary>Loads assets out of one opened bundle; the handles own nothing (the bundle stays as it is).</summary>
public sealed class ResourceLoaderFromAssetBundle<T> : IResourceLoader<T> where T : class
{
    private readonly LoadedBundle assetBundle;

    public ResourceLoaderFromAssetBundle(LoadedBundle assetBundle)
    {
        this.assetBundle = assetBundle;
    }

    public Observable<IDisposableResource<T>?> LoadAsync(string name) =>
        Observable.FromAsync(async _ => (IDisposableResource<T>?)DisposableResource.Create<T>(Disposable.Empty, (await assetBundle.LoadAssetAsync<T>(name).ConfigureAwait(true))!));

    public IDisposableResource<T>? Load(string name) => DisposableResource.Create<T>(Disposable.Empty, assetBundle.LoadAsset<T>(name)!);
}
