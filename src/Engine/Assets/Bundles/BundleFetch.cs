using Coilfall.Engine.Web;

namespace Coilfall.Engine.Assets.Bundles;

/// <summary>
/// Fetches one bundle, polled once per frame like <see cref="WebFetch"/>. Through a
/// <see cref="DownloadCache"/>: a bundle cached under its URL and version is answered from disk
/// without a request; otherwise it is downloaded beside the cache, checked (size as the catalogue
/// says, a whole bundle whose every asset matches its hash) and only then stored. Without a cache the
/// body is kept in memory. <see cref="OpenBundle"/> opens the result on the loop's thread.
/// </summary>
public sealed class BundleFetch : IDisposable
{
    private readonly string bundleName;
    private readonly WebFetch? fetch;
    private volatile bool isDone;
    private volatile string? cachedPath;
    private volatile string? error;
    private readonly TaskCompletionSource settled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private BundleFetch(string url, string bundleName, WebFetch? fetch)
    {
        Url = url;
        this.bundleName = bundleName;
        this.fetch = fetch;
    }

    public string Url { get; }

    /// <summary>Answered from the cache without a request.</summary>
    public bool FromCache { get; private init; }

    public bool IsDone => isDone;

    /// <summary>Ends when <see cref="IsDone"/> becomes true (for waits outside the frame loop: tools, benchmarks).</summary>
    public Task Completion => isDone ? Task.CompletedTask : settled.Task;

    public float Progress => isDone ? 1f : fetch?.Progress ?? 0f;

    public long BytesReceived => fetch?.BytesReceived ?? 0;

    public bool IsNetworkError => fetch?.IsNetworkError ?? false;

    public int StatusCode => fetch?.StatusCode ?? 200;

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError => fetch?.IsHttpError ?? false;

    /// <summary>Why no bundle came, for logs; none while all is well.</summary>
    public string? Error => error ?? fetch?.Error;

    /// <summary>The underlying transfer (none when answered from the cache).</summary>
    public WebFetch? Transfer => fetch;

    /// <summary>
    /// Answers from <paramref name="cache"/> or downloads <paramref name="url"/> into it, stored under
    /// <paramref name="cacheKey"/> (the URL itself, or another name the caller asks the cache by).
    /// </summary>
    public static BundleFetch FromCacheOrDownload(string url, string cacheKey, string bundleName, ReadOnlySpan<byte> version, long expectedSize, DownloadCache cache) =>
        FromCacheOrDownload(url, cacheKey, bundleName, version, expectedSize, default, cache);

    /// <summary>
    /// The same, with the content hash of the whole file from the catalogue (16 bytes, or empty when
    /// unknown). With it, the download is hashed as it arrives and must match, and only the bundle's
    /// header and index are checked again; without it, every asset is read back and checked.
    /// </summary>
    public static BundleFetch FromCacheOrDownload(string url, string cacheKey, string bundleName, ReadOnlySpan<byte> version, long expectedSize, ReadOnlySpan<byte> contentHash, DownloadCache cache)
    {
        string? path = cache.TryGetPath(cacheKey, version);
        if (path is not null)
        {
            var hit = new BundleFetch(url, bundleName, null) { FromCache = true };
            hit.cachedPath = path;
            hit.isDone = true;
            return hit;
        }
        string partial = cache.NewPartialPath();
        // A body longer than the catalogue's size could never be admitted: it is cut off as it
        // arrives rather than written to disk in full first.
        var download = new BundleFetch(url, bundleName, WebFetch.GetToFileHashed(url, partial, expectedSize > 0 ? expectedSize : long.MaxValue));
        byte[] versionBytes = version.ToArray();
        byte[]? expectedHash = contentHash.Length == 16 && contentHash.IndexOfAnyExcept((byte)0) >= 0 ? contentHash.ToArray() : null;
        // The check after the transfer counts as activity too, so a waiting host sees its end.
        PendingTransfers.Begin();
        download.fetch!.Completion.ContinueWith(_ => download.Settle(cache, cacheKey, versionBytes, partial, expectedSize, expectedHash), TaskScheduler.Default);
        return download;
    }

    /// <summary>
    /// Fetches without any cache; the bundle is opened from memory, so a body longer than
    /// <see cref="WebFetch.DefaultMaxMemoryBytes"/> fails as the transfer's error instead of being held.
    /// </summary>
    public static BundleFetch Download(string url, string bundleName)
    {
        var download = new BundleFetch(url, bundleName, WebFetch.Get(url));
        // Until the continuation has marked it done, the fetch still counts as activity: on a busy
        // thread pool it may run well after the transfer ended, and a waiting host must not run
        // its frames (and time-outs) past it meanwhile.
        PendingTransfers.Begin();
        download.fetch!.Completion.ContinueWith(_ =>
        {
            download.isDone = true;
            download.settled.TrySetResult();
            PendingTransfers.End();
        }, TaskScheduler.Default);
        return download;
    }

    /// <summary>Opens the fetched bundle (main thread), or gives none when none came or it does not open.</summary>
    public LoadedBundle? OpenBundle()
    {
        if (!isDone)
        {
            return null;
        }
        if (cachedPath is string path)
        {
            return LoadedBundle.TryLoadFromFile(path, bundleName);
        }
        if (fetch is { IsNetworkError: false, IsHttpError: false, Bytes: byte[] bytes })
        {
            try
            {
                return LoadedBundle.LoadFromMemory(bytes, bundleName);
            }
            catch (InvalidDataException e)
            {
                error = e.Message;
            }
        }
        return null;
    }

    public void Dispose() => fetch?.Dispose();

    private void Settle(DownloadCache cache, string cacheKey, byte[] version, string partial, long expectedSize, byte[]? expectedHash)
    {
        try
        {
            if (fetch!.IsNetworkError || fetch.IsHttpError)
            {
                File.Delete(partial);
                return;
            }
            byte[]? received = fetch.BodyHash;
            Func<string, (bool, string)> isWhole = expectedHash is null
                ? static p => (BundleFile.IsValid(p, out string why), why)
                : p => received is null || !received.AsSpan().SequenceEqual(expectedHash)
                    ? (false, "the download does not match the catalogue's content hash")
                    : (BundleFile.Opens(p, out string why), why);
            cachedPath = cache.Admit(cacheKey, version, partial, expectedSize, isWhole, out string reason);
            if (cachedPath is null)
            {
                error = reason;
            }
        }
        catch (IOException e)
        {
            error = e.Message;
        }
        finally
        {
            isDone = true;
            settled.TrySetResult();
            PendingTransfers.End();
        }
    }
}
