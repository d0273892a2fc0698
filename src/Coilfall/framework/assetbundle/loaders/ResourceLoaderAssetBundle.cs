using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Web;
using R3;

namespace QV.AssetBundle;

/// <summary>
/// Loads whole bundles from under a URL root through the download cache (version zero); a handle's
/// disposal unloads the bundle with the objects taken from it. Synchronous loading is not offered.
/// </summary>
public class ResourceLoaderAssetBundle : IResourceLoader<LoadedBundle>
{
    private readonly string urlRoot;

    public ResourceLoaderAssetBundle(string urlRoot = "")
    {
        this.urlRoot = urlRoot;
    }

    public virtual string UrlRoot => urlRoot;

    public Observable<IDisposableResource<LoadedBundle>?> LoadAsync(string name)
    {
        string url = UrlRoot.Length == 0 ? name : UrlRoot.TrimEnd('/') + "/" + name.TrimStart('/');
        return Observable.Defer(() =>
        {
            BundleFetch fetch = BundleFetch.FromCacheOrDownload(url, url, name, new byte[16], 0, DownloadCache.Default);
            return EngineObservable.EveryUpdate()
                .Where(_ => fetch.IsDone)
                .Take(1)
                .Select(_ =>
                {
                    LoadedBundle? bundle = fetch.OpenBundle();
                    fetch.Dispose();
                    return bundle is null ? null : DisposableResource.Create(() => bundle.Unload(true), () => bundle);
                });
        }).Share();
    }

    public IDisposableResource<LoadedBundle>? Load(string name) => throw new NotSupportedException("bundles are not loaded synchronously");
}
