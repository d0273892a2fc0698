using System.Net;
using Coilfall.Engine.Diagnostics;

namespace Coilfall.Engine.Web;

/// <summary>
/// One HTTP GET on <see cref="HttpClient"/>, meant to be polled once per frame: <see cref="Progress"/>
/// (0 to 1 from the bytes received and the length the server announced), <see cref="IsDone"/>,
/// <see cref="IsNetworkError"/> (no answer: refused, reset, cut off, name not resolved),
/// <see cref="StatusCode"/> and the body, kept in memory or written to a file. The transfer runs on
/// the thread pool; the properties are safe to read from the loop at any time. Dispose cancels it.
/// A time-out is the poller's business (it sees when progress stops).
/// </summary>
public sealed class WebFetch : IDisposable
{
    /// <summary>Largest body kept in memory unless the caller says otherwise.</summary>
    public const long DefaultMaxMemoryBytes = 64L * 1024 * 1024;

    private static readonly HttpClient SharedClient = CreateClient();

    private readonly CancellationTokenSource cancel = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object gate = new();
    private readonly string? filePath;
    private readonly long maxBytes;
    private long bytesReceived;
    private long contentLength = -1;
    private int statusCode;
    private volatile bool isDone;
    private volatile bool isNetworkError;
    private volatile string? error;
    private byte[]? bytes;
    private readonly System.IO.Hashing.XxHash128? bodyHasher;
    private byte[]? bodyHash;
    private Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    private WebFetch(string url, string? filePath, long maxBytes, bool hashBody = false)
    {
        Url = url;
        this.filePath = filePath;
        this.maxBytes = maxBytes;
        bodyHasher = hashBody ? new System.IO.Hashing.XxHash128() : null;
    }

    public string Url { get; }

    /// <summary>Starts a GET of <paramref name="url"/> whose body is kept in memory (at most <paramref name="maxBytes"/>).</summary>
    public static WebFetch Get(string url, long maxBytes = DefaultMaxMemoryBytes) => Start(new WebFetch(url, null, maxBytes));

    /// <summary>Starts a GET of <paramref name="url"/> whose body is written to <paramref name="path"/> (created or replaced).</summary>
    public static WebFetch GetToFile(string url, string path, long maxBytes = long.MaxValue) => Start(new WebFetch(url, path, maxBytes));

    /// <summary>
    /// <see cref="GetToFile(string, string, long)"/> that also hashes the body as it arrives (the
    /// 128-bit hash of <see cref="Hashing.TextHash128"/>), so a caller can check it without reading the file again.
    /// </summary>
    public static WebFetch GetToFileHashed(string url, string path, long maxBytes = long.MaxValue) => Start(new WebFetch(url, path, maxBytes, hashBody: true));

    /// <summary>The 16-byte hash of the whole body, most significant byte first, once a hashed fetch has ended well; none otherwise.</summary>
    public byte[]? BodyHash => isDone ? bodyHash : null;

    /// <summary>Bytes of the body received so far.</summary>
    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>The length the server announced, or -1 when it announced none.</summary>
    public long ContentLength => Interlocked.Read(ref contentLength);

    /// <summary>Received ÷ announced length; without an announced length 0 until done, then 1.</summary>
    public float Progress
    {
        get
        {
            if (isDone)
            {
                return 1f;
            }
            long length = ContentLength;
            return length > 0 ? Math.Clamp((float)((double)BytesReceived / length), 0f, 1f) : 0f;
        }
    }

    public bool IsDone => isDone;

    /// <summary>Completes (never fails) when the fetch is done.</summary>
    public Task Completion => completion.Task;

    /// <summary>The exchange failed below HTTP (no connection, reset, body cut short, too large, cancelled).</summary>
    public bool IsNetworkError => isNetworkError;

    /// <summary>The HTTP status, or 0 before the headers arrived (and when there was no answer).</summary>
    public int StatusCode => Volatile.Read(ref statusCode);

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError => StatusCode >= 400;

    /// <summary>What went wrong, for logs; none when the exchange succeeded.</summary>
    public string? Error => error;

    /// <summary>The body when it was kept in memory and the fetch is done.</summary>
    public byte[]? Bytes => isDone ? bytes : null;

    /// <summary>The file the body was written to, when the fetch wrote one.</summary>
    public string? FilePath => filePath;

    /// <summary>The response headers (content headers included) once they arrived.</summary>
    public IReadOnlyDictionary<string, string> Headers
    {
        get
        {
            lock (gate)
            {
                return headers;
            }
        }
    }

    /// <summary>
    /// Blocks the caller until the fetch has received more than <paramref name="seenBytes"/> bytes or
    /// is done, or <paramref name="timeout"/> passes; true when it moved. For hosts and tests that
    /// must not step frames faster than the network answers.
    /// </summary>
    public bool WaitForMore(long seenBytes, TimeSpan timeout)
    {
        lock (gate)
        {
            long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            while (!isDone && BytesReceived <= seenBytes)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    public void Dispose()
    {
        if (!cancel.IsCancellationRequested)
        {
            cancel.Cancel();
        }
    }

    private static WebFetch Start(WebFetch fetch)
    {
        PendingTransfers.Begin();
        _ = Task.Run(fetch.Run);
        return fetch;
    }

    private async Task Run()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri))
            {
                throw new HttpRequestException($"not an address: {Url}");
            }
            if (uri.IsFile)
            {
                await ReadLocalFile(uri.LocalPath).ConfigureAwait(false);
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                throw new HttpRequestException($"not an http(s) or file address: {Url}");
            }
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var received = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var header in response.Headers.Concat(response.Content.Headers))
            {
                received[header.Key] = string.Join(", ", header.Value);
            }
            long announced = response.Content.Headers.ContentLength ?? -1;
            lock (gate)
            {
                headers = received;
                Interlocked.Exchange(ref contentLength, announced);
                Volatile.Write(ref statusCode, (int)response.StatusCode);
                Monitor.PulseAll(gate);
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            await Transfer(body, announced).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or HttpIOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = e.Message;
            isNetworkError = true;
            EngineLog.Info($"fetch of {Url} failed: {e.Message}");
        }
        finally
        {
            if (!isNetworkError && StatusCode >= 400)
            {
                error = $"HTTP {StatusCode} {(HttpStatusCode)StatusCode}";
            }
            lock (gate)
            {
                isDone = true;
                Monitor.PulseAll(gate);
            }
            // A cached body is checked after the transfer; the checker ends its own activity.
            completion.TrySetResult();
            PendingTransfers.End();
        }
    }

    private async Task ReadLocalFile(string path)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
        long length = file.Length;
        lock (gate)
        {
            Interlocked.Exchange(ref contentLength, length);
            Volatile.Write(ref statusCode, 200);
            Monitor.PulseAll(gate);
        }
        await Transfer(file, length).ConfigureAwait(false);
    }

    /// <summary>Copies the body into the sink, counting bytes; a body shorter or longer than announced or allowed fails.</summary>
    private async Task Transfer(Stream body, long announced)
    {
        if (announced > maxBytes)
        {
            throw new HttpRequestException($"the answer announces {announced} bytes, more than the {maxBytes} allowed");
        }
        // A body that cannot fit on the disk is refused before its first byte is written.
        if (filePath is not null && announced > 0 && DownloadCache.FreeBytes(Path.GetDirectoryName(Path.GetFullPath(filePath))!) is long free && announced > free)
        {
            throw new HttpRequestException($"the answer announces {announced} bytes; the disk has {free} bytes of free space");
        }
        await using Stream sink = filePath is null
            ? new MemoryStream(announced > 0 ? (int)Math.Min(announced, 1 << 20) : 0)
            : new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        // Three buffers in turn: while one chunk is written, the chunk before it may still be hashed
        // on another worker and the next one is already being read, so neither the write nor the hash
        // adds to the wait for the network. A buffer is read into again only once its hash is done:
        // the hashes run one after another (in order), and the read into a buffer is started after
        // the hash of the chunk that held it two turns earlier has ended.
        byte[][] buffers = [new byte[1 << 17], new byte[1 << 17], new byte[1 << 17]];
        Task hashing = Task.CompletedTask;
        int turn = 0; // the buffer the current chunk is in
        int read = await body.ReadAsync(buffers[0], cancel.Token).ConfigureAwait(false);
        while (read > 0)
        {
            if (BytesReceived + read > maxBytes)
            {
                await hashing.ConfigureAwait(false);
                throw new HttpRequestException($"the answer is longer than the {maxBytes} bytes allowed");
            }
            byte[] current = buffers[turn];
            int length = read;
            if (bodyHasher is { } hasher)
            {
                await hashing.ConfigureAwait(false);
                hashing = Task.Run(() => hasher.Append(current.AsSpan(0, length)));
            }
            ValueTask<int> pending = body.ReadAsync(buffers[(turn + 1) % 3], cancel.Token);
            try
            {
                // The transfer runs on a worker already: a plain write saves a thread-pool hop per chunk.
                sink.Write(current, 0, length);
            }
            catch
            {
                // The read under way must end before its buffer and the body are given up; it is
                // cancelled so a stalled server cannot hold the failure back.
                cancel.Cancel();
                try
                {
                    await pending.ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // The write's failure is the one reported.
                }
                await hashing.ConfigureAwait(false);
                throw;
            }
            lock (gate)
            {
                Interlocked.Add(ref bytesReceived, length);
                Monitor.PulseAll(gate);
            }
            PendingTransfers.Touch();
            try
            {
                read = await pending.ConfigureAwait(false);
            }
            catch
            {
                await hashing.ConfigureAwait(false);
                throw;
            }
            turn = (turn + 1) % 3;
        }
        await hashing.ConfigureAwait(false);
        if (announced >= 0 && BytesReceived != announced)
        {
            throw new HttpRequestException($"the answer ended after {BytesReceived} of {announced} bytes");
        }
        await sink.FlushAsync(cancel.Token).ConfigureAwait(false);
        bodyHash = bodyHasher?.GetHashAndReset();
        if (sink is MemoryStream memory)
        {
            bytes = memory.ToArray();
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // The poller decides when a stalled fetch has taken too long; the client never gives up by itself.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
