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
    /// <summary>The largest bundle fetched unless the caller says otherwise.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private readonly string bundleName;
    private volatile WebFetch? fetch;
    private volatile bool isDone;
    private volatile bool disposed;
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
    public bool FromCache { get; private set; }

    /// <summary>Refused before anything was fetched or written: a size above the limit, or more than the disk has free.</summary>
    public bool IsRefused { get; private set; }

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
    /// <para>
    /// A cached file is checked the same way before it is used (size, then content hash or every
    /// asset): one that was cut short or altered on disk is removed and downloaded again. A size
    /// from the catalogue above <paramref name="maxBytes"/>, or above what the disk has free, is
    /// refused before anything is requested; a download stops at the catalogue's size, or at
    /// <paramref name="maxBytes"/> when the catalogue gives none (0), whatever the server announces.
    /// </para>
    /// </summary>
    public static BundleFetch FromCacheOrDownload(string url, string cacheKey, string bundleName, ReadOnlySpan<byte> version, long expectedSize, ReadOnlySpan<byte> contentHash, DownloadCache cache, long maxBytes = DefaultMaxBytes)
    {
        var result = new BundleFetch(url, bundleName, null);
        byte[] versionBytes = version.ToArray();
        byte[]? expectedHash = contentHash.Length == 16 && contentHash.IndexOfAnyExcept((byte)0) >= 0 ? contentHash.ToArray() : null;
        if (expectedSize < 0 || expectedSize > maxBytes)
        {
            result.Refuse($"the catalogue gives bundle {bundleName} {expectedSize} bytes; at most {maxBytes} are fetched");
            return result;
        }
        string? path = cache.TryGetPath(cacheKey, versionBytes);
        // The work after the transfer (or instead of it) counts as activity, so a waiting host sees its end.
        PendingTransfers.Begin();
        if (path is not null)
        {
            result.FromCache = true;
            Task.Run(() => result.CheckCached(path, url, cache, cacheKey, versionBytes, expectedSize, expectedHash, maxBytes));
        }
        else
        {
            result.StartDownload(url, cache, cacheKey, versionBytes, expectedSize, expectedHash, maxBytes);
        }
        return result;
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

    /// <summary>
    /// A bundle file on this machine (the streaming-assets folder), opened where it lies: nothing is
    /// copied into memory, so its size is bounded by the disk only, and each asset is checked as it is read.
    /// </summary>
    public static BundleFetch FromLocalFile(string path, string bundleName)
    {
        var local = new BundleFetch(path, bundleName, null) { FromCache = true };
        if (File.Exists(path))
        {
            local.cachedPath = path;
        }
        else
        {
            local.error = $"no bundle file at {path}";
        }
        local.isDone = true;
        local.settled.TrySetResult();
        return local;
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

    public void Dispose()
    {
        disposed = true;
        fetch?.Dispose();
    }

    private void Refuse(string why)
    {
        error = why;
        IsRefused = true;
        isDone = true;
        settled.TrySetResult();
    }

    private void StartDownload(string url, DownloadCache cache, string cacheKey, byte[] version, long expectedSize, byte[]? expectedHash, long maxBytes)
    {
        try
        {
            if (expectedSize > 0 && DownloadCache.FreeBytes(cache.Root) is long free && expectedSize > free)
            {
                Finish(refused: $"bundle {bundleName} needs {expectedSize} bytes; the disk of the download cache has {free} free");
                return;
            }
            string partial = cache.NewPartialPath();
            // A body longer than the catalogue's size could never be admitted: it is cut off as it
            // arrives rather than written to disk in full first.
            WebFetch transfer = WebFetch.GetToFileHashed(url, partial, expectedSize > 0 ? expectedSize : maxBytes);
            fetch = transfer;
            if (disposed)
            {
                transfer.Dispose();
            }
            transfer.Completion.ContinueWith(_ => Settle(cache, cacheKey, version, partial, expectedSize, expectedHash), TaskScheduler.Default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(failed: e.Message);
        }
    }

    /// <summary>Checks a cached file on a worker; a damaged one is removed and downloaded again.</summary>
    private void CheckCached(string path, string url, DownloadCache cache, string cacheKey, byte[] version, long expectedSize, byte[]? expectedHash, long maxBytes)
    {
        string? damage;
        try
        {
            damage = Damage(path, expectedSize, expectedHash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = e.Message;
        }
        if (damage is null)
        {
            cachedPath = path;
            Finish();
            return;
        }
        Diagnostics.EngineLog.Warning($"cached bundle {bundleName} is damaged ({damage}); it is removed and downloaded again");
        cache.Delete(cacheKey, version);
        FromCache = false;
        if (disposed)
        {
            Finish(failed: "cancelled");
            return;
        }
        StartDownload(url, cache, cacheKey, version, expectedSize, expectedHash, maxBytes);
    }

    /// <summary>Why the file at <paramref name="path"/> is not the bundle the catalogue describes, or none.</summary>
    private static string? Damage(string path, long expectedSize, byte[]? expectedHash)
    {
        long size = new FileInfo(path).Length;
        if (expectedSize > 0 && size != expectedSize)
        {
            return $"{size} bytes where the catalogue says {expectedSize}";
        }
        if (expectedHash is null)
        {
            return BundleFile.IsValid(path, out string why) ? null : why;
        }
        var hasher = new System.IO.Hashing.XxHash128();
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan))
        {
            byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 17);
            try
            {
                int read;
                while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
                {
                    hasher.Append(buffer.AsSpan(0, read));
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        if (!hasher.GetHashAndReset().AsSpan().SequenceEqual(expectedHash))
        {
            return "it does not match the catalogue's content hash";
        }
        return BundleFile.Opens(path, out string reason) ? null : reason;
    }

    private void Finish(string? refused = null, string? failed = null)
    {
        if (refused is not null)
        {
            error = refused;
            IsRefused = true;
        }
        else if (failed is not null)
        {
            error = failed;
        }
        isDone = true;
        settled.TrySetResult();
        PendingTransfers.End();
    }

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
