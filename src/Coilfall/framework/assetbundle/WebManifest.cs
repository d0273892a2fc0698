using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Web;

namespace QV.AssetBundle;

/// <summary>
/// The manifest file over HTTP, shared by the web loaders: a plain GET watched once per frame. The
/// last manifest read from a URL is kept in the download cache, and answers when the server cannot
/// be reached at all, so bundles already cached stay playable offline.
/// </summary>
internal static class WebManifest
{
    private static readonly byte[] KeptVersion = new byte[16];

    /// <summary>
    /// Network error: the kept manifest, else <see cref="ErrorType.NotFound"/>; HTTP error:
    /// <see cref="ErrorType.NotFound"/>; bytes that are not a manifest: <see cref="ErrorType.Null"/>;
    /// a server that stops sending for the time-out: <see cref="ErrorType.Timeout"/>.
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
                if (request.IsNetworkError && Kept(url) is CustomAssetBundleManifest kept)
                {
                    EngineLog.Info($"manifest {url} not reachable ({request.Error}); using the copy kept from the last run");
                    AssetBundleLog.Format("LoadManifest from cache: {0}", url);
                    completedEvent?.Invoke(kept);
                    return;
                }
                if (request.IsNetworkError || request.IsHttpError)
                {
                    EngineLog.Info($"manifest {url}: {request.Error}");
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.NotFound));
                    return;
                }
                CustomAssetBundleManifest manifest;
                byte[] bytes = request.Bytes ?? [];
                try
                {
                    manifest = new CustomAssetBundleManifest(bytes);
                }
                catch (InvalidDataException e)
                {
                    EngineLog.Warning($"manifest {url} cannot be read: {e.Message}");
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.Null));
                    return;
                }
                Keep(url, bytes);
                completedEvent?.Invoke(manifest);
            }
            finally
            {
                request.Dispose();
            }
        });
    }

    private static void Keep(string url, byte[] bytes)
    {
        try
        {
            DownloadCache cache = DownloadCache.Default;
            string partial = cache.NewPartialPath();
            File.WriteAllBytes(partial, bytes);
            cache.Admit(url, KeptVersion, partial, bytes.Length, static _ => (true, ""), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"manifest {url} could not be kept: {e.Message}");
        }
    }

    private static CustomAssetBundleManifest? Kept(string url)
    {
        try
        {
            string? path = DownloadCache.Default.TryGetPath(url, KeptVersion);
            return path is null ? null : new CustomAssetBundleManifest(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"the kept manifest of {url} cannot be read: {e.Message}");
            return null;
        }
    }
}
