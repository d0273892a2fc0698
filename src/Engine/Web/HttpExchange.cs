using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Coilfall.Engine.Reactive;
using R3;

namespace Coilfall.Engine.Web;

/// <summary>
/// One HTTP exchange of the web loader: a request with the given method, headers and body, sent
/// on a worker through <see cref="HttpClient"/>. The response's status, headers, body and error
/// text are delivered whatever the status; only an exchange that could not run at all (no
/// connection, a refused certificate, a dropped connection) ends with <see cref="Failure"/>.
/// A time-out abandons the exchange. The main thread sees the completion through
/// <see cref="OnCompletedAsObservable"/>, which looks once per frame. A body longer than
/// <see cref="MaxResponseBytes"/> (announced or really sent) is refused as a failure.
/// </summary>
public sealed class HttpExchange
{
    /// <summary>
    /// The longest response body read. API answers inflate to at most 16 MiB, so their compressed
    /// bodies stay well below this; a server that sends more is not answering the API.
    /// </summary>
    public const int MaxResponseBytes = 32 * 1024 * 1024;

    private static readonly object clientGate = new();
    private static readonly List<X509Certificate2> trustedRoots = new();
    private static HttpClient? client;
    private static int pending;

    private readonly CancellationTokenSource cancel = new();
    private readonly Task run;

    private HttpExchange(string url, string method, IReadOnlyDictionary<string, string> headers, byte[]? body, TimeSpan timeout)
    {
        Url = url;
        // A time-out the timer refuses throws here, before the exchange counts as pending.
        cancel.CancelAfter(timeout);
        Interlocked.Increment(ref pending);
        run = Task.Run(() => RunAsync(method, headers, body));
    }

    public string Url { get; }

    /// <summary>True once the exchange has ended in any way (response, failure or time-out).</summary>
    public bool IsDone => run.IsCompleted;

    public bool IsTimedOut { get; private set; }

    /// <summary>The exchange could not run; null when a response was delivered.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>HTTP status of the delivered response; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Response headers (names matched case-insensitively), content headers included; null when none arrived.</summary>
    public Dictionary<string, string>? ResponseHeaders { get; private set; }

    /// <summary>The response body; empty when none arrived.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The transport's error text: the status line of a non-success status, or the failure's message; null when all went well.</summary>
    public string? Error { get; private set; }

    /// <summary>Exchanges started and not yet ended, in the whole process.</summary>
    public static int PendingCount => Volatile.Read(ref pending);

    /// <summary>
    /// Trusts <paramref name="root"/> as a certificate authority for every later exchange, beside the
    /// system's own. Certificate checks stay on: names and validity are still checked.
    /// </summary>
    public static void TrustRootCertificate(X509Certificate2 root)
    {
        ArgumentNullException.ThrowIfNull(root);
        lock (clientGate)
        {
            trustedRoots.Add(root);
        }
    }

    /// <summary>Forgets the roots added by <see cref="TrustRootCertificate"/>.</summary>
    public static void ClearTrustedRoots()
    {
        lock (clientGate)
        {
            trustedRoots.Clear();
        }
    }

    /// <summary>Starts a POST of <paramref name="body"/> with <paramref name="headers"/> to <paramref name="url"/>.</summary>
    public static HttpExchange Post(string url, IReadOnlyDictionary<string, string> headers, byte[] body, TimeSpan timeout) =>
        Start(url, "POST", headers, body, timeout);

    public static HttpExchange Start(string url, string method, IReadOnlyDictionary<string, string> headers, byte[]? body, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(headers);
        return new HttpExchange(url, method, headers, body, timeout);
    }

    /// <summary>
    /// Blocks the calling thread until this exchange has ended or <paramref name="limit"/> passed; for
    /// headless hosts that step frames faster than the network answers.
    /// </summary>
    public bool Wait(TimeSpan limit)
    {
        try
        {
            return run.Wait(limit);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <summary>Abandons the exchange; it ends as timed out.</summary>
    public void Abort() => cancel.Cancel();

    /// <summary>Pushes the exchange once, on the first frame at which it is seen done, then completes.</summary>
    public Observable<HttpExchange> OnCompletedAsObservable() =>
        EngineObservable.EveryUpdate().Where(this, static (_, self) => self.IsDone).Take(1).Select(this, static (_, self) => self);

    private async Task RunAsync(string method, IReadOnlyDictionary<string, string> headers, byte[]? body)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), Url);
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
            }
            foreach ((string name, string value) in headers)
            {
                AddHeader(message, name, value);
            }
            using HttpResponseMessage response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var received = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers.Concat(response.Content.Headers))
            {
                received[header.Key] = string.Join(", ", header.Value);
            }
            byte[] bytes = await ReadBodyAsync(response.Content, cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            ResponseHeaders = received;
            Bytes = bytes;
            if (!response.IsSuccessStatusCode)
            {
                Error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            IsTimedOut = true;
            Error = "the exchange timed out";
        }
        catch (Exception e)
        {
            Failure = e;
            Error = Describe(e);
        }
        finally
        {
            Interlocked.Decrement(ref pending);
            cancel.Dispose();
        }
    }

    /// <summary>The body, grown with what really arrives and never past <see cref="MaxResponseBytes"/>, whatever the server announces.</summary>
    private static async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        long? announced = content.Headers.ContentLength;
        if (announced > MaxResponseBytes)
        {
            throw new HttpRequestException($"the answer announces {announced} bytes, more than the {MaxResponseBytes} allowed");
        }
        await using Stream body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream(announced is > 0 ? (int)Math.Min(announced.Value, 1 << 20) : 0);
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
            {
                throw new HttpRequestException($"the answer is longer than the {MaxResponseBytes} bytes allowed");
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static void AddHeader(HttpRequestMessage message, string name, string value)
    {
        // Content headers belong to the body; the length follows from the body itself.
        if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        if (!message.Headers.TryAddWithoutValidation(name, value))
        {
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
    }

    /// <summary>The failure with its causes, e.g. "The SSL connection could not be established: ... (RemoteCertificateChainErrors)".</summary>
    private static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (Exception? current = e; current is not null; current = current.InnerException)
        {
            parts.Add(current.Message);
        }
        return string.Join(" <- ", parts);
    }

    private static HttpClient Client
    {
        get
        {
            lock (clientGate)
            {
                return client ??= CreateClient();
            }
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CheckCertificate },
        };
        // The exchange's own time-out governs; the client's would cut it short otherwise.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan, DefaultRequestVersion = HttpVersion.Version11 };
    }

    /// <summary>
    /// The system's verdict, except that a chain ending in a root trusted through
    /// <see cref="TrustRootCertificate"/> counts as trusted. A wrong name or an expired certificate still fails.
    /// </summary>
    private static bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
        {
            return false;
        }
        X509Certificate2[] roots;
        lock (clientGate)
        {
            roots = trustedRoots.ToArray();
        }
        if (roots.Length == 0)
        {
            return false;
        }
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        if (chain is not null)
        {
            foreach (X509ChainElement element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }
        using var leaf = new X509Certificate2(certificate);
        return custom.Build(leaf);
    }
}
