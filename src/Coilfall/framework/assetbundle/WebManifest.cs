using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Web;

namespace QV.AssetBundle;

/// <summary>The manifest file over HTTP, shared by the web loaders: a plain GET watched once per frame.</summary>
internal static class WebManifest
{
    /// <summary>
    /// Network or HTTP error: <see cref="ErrorType.NotFound"/>; bytes that are not a manifest:
    /// <see cref="ErrorType.Null"/>; a server that stops sending for the time-out: <see cref="ErrorType.Timeout"/>.
    /// </summary>
    public static void Fetch(AssetLoaderBase owner, string url, Action<CustomAssetBundleManifest?>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        WebFetch request = WebFetch.Get(url);
        BundleFetchWatch.Watch(owner, () => request.Progress, () => request.IsDone, null, done =>
        {
            try
            {
                if (!done)
                {
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.Timeout));
                    return;
                }
                if (request.IsNetworkError || request.IsHttpError)
                {
                    EngineLog.Info($"manifest {url}: {request.Error}");
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.NotFound));
                    return;
                }
                CustomAssetBundleManifest manifest;
                try
                {
                    manifest = new CustomAssetBundleManifest(request.Bytes ?? []);
                }
                catch (InvalidDataException e)
                {
                    EngineLog.Warning($"manifest {url} cannot be read: {e.Message}");
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.Null));
                    return;
                }
                completedEvent?.Invoke(manifest);
            }
            finally
            {
                request.Dispose();
            }
        });
    }
}
