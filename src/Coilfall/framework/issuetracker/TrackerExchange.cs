using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace QV.Redmine;

/// <summary>
/// One blocking HTTP exchange with the tracker on a shared <see cref="HttpClient"/>: server
/// certificates are checked in the platform's standard way, redirects are not followed (they
/// would carry the key elsewhere), the whole exchange (connecting, headers and every byte of the
/// body) must finish within the time-out, and a body larger than <see cref="MaxBodyBytes"/> is refused.
/// </summary>
internal static class TrackerExchange
{
    /// <summary>Largest answer read: a full page of 100 tickets with long descriptions stays far below it.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    public const string KeyHeader = "X-Redmine-API-Key";

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = System.Threading.Timeout.InfiniteTimeSpan,
        // An answer given up on (too large, too slow) closes its connection at once: draining it
        // for reuse would hold the caller past the time-out.
        MaxResponseDrainSize = 0,
        ResponseDrainTimeout = TimeSpan.Zero,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Sends GET (no body) or PUT (a JSON body) to <paramref name="url"/> and reads the answer to
    /// the end. Throws <see cref="TrackerExchangeException"/> with a masked message on any failure
    /// of the transport; the caller judges the status.
    /// </summary>
    public static TrackerAnswer Send(string url, string? body, string? key, TimeSpan timeout) =>
        Send(body is null ? HttpMethod.Get : HttpMethod.Put, url, body is null ? null : Json(body), key, timeout);

    /// <summary>POSTs <paramref name="bytes"/> of <paramref name="contentType"/> to <paramref name="url"/> (an upload, a new issue).</summary>
    public static TrackerAnswer Post(string url, byte[] bytes, string contentType, string? key, TimeSpan timeout)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return Send(HttpMethod.Post, url, content, key, timeout);
    }

    private static ByteArrayContent Json(string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return content;
    }

    private static TrackerAnswer Send(HttpMethod httpMethod, string url, HttpContent? body, string? key, TimeSpan timeout)
    {
        string method = httpMethod.Method;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new TrackerExchangeException($"not an http or https address: {SecretMask.Apply(url, key)}");
        }
        using var request = new HttpRequestMessage(httpMethod, uri);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (!string.IsNullOrEmpty(key))
        {
            // The header is added without the client's own checks: a line break in the key would
            // start header lines of its own, so such a key is never sent.
            if (!SecretMask.IsPlainToken(key))
            {
                throw new TrackerExchangeException("the access key holds a line break, a control character, a space or a non-ASCII character: it is not sent");
            }
            request.Headers.TryAddWithoutValidation(KeyHeader, key);
        }
        request.Content = body;

        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using HttpResponseMessage response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            // A blocking read does not watch the token: closing the answer is what ends a stalled read.
            using CancellationTokenRegistration abort = deadline.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);
            byte[] bytes = ReadBody(response, deadline.Token);
            return new TrackerAnswer(response.StatusCode, response.ReasonPhrase, Encoding.UTF8.GetString(bytes), response.Headers.Location?.ToString(), RetryAfter(response))
            {
                Bytes = bytes,
            };
        }
        catch (Exception e) when (deadline.IsCancellationRequested && e is OperationCanceledException or IOException or ObjectDisposedException or HttpRequestException)
        {
            throw new TrackerExchangeException(
                $"the tracker did not answer within {timeout.TotalSeconds:0.###} s: {method} {SecretMask.Apply(url, key)}", e);
        }
        catch (HttpRequestException e)
        {
            throw new TrackerExchangeException(
                $"the tracker could not be reached ({SecretMask.Apply(Describe(e), key)}): {method} {SecretMask.Apply(url, key)}", e);
        }
        catch (IOException e)
        {
            throw new TrackerExchangeException(
                $"the tracker's answer broke off ({SecretMask.Apply(e.Message, key)}): {method} {SecretMask.Apply(url, key)}", e);
        }
    }

    private static byte[] ReadBody(HttpResponseMessage response, CancellationToken token)
    {
        long? declared = response.Content.Headers.ContentLength;
        if (declared > MaxBodyBytes)
        {
            throw new TrackerExchangeException($"the tracker's answer is too large ({declared} bytes; at most {MaxBodyBytes} are read)");
        }
        using Stream stream = response.Content.ReadAsStream(token);
        // Grow with what really arrives, never with what the answer claims.
        using var buffer = new MemoryStream(declared is > 0 and <= 1 << 20 ? (int)declared.Value : 16 * 1024);
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            token.ThrowIfCancellationRequested();
            int read = stream.Read(chunk, 0, chunk.Length);
            if (read == 0)
            {
                break;
            }
            if (buffer.Length + read > MaxBodyBytes)
            {
                throw new TrackerExchangeException($"the tracker's answer is too large (more than {MaxBodyBytes} bytes)");
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The wait the tracker asks for (seconds or a date), kept within a day; null when it names none.</summary>
    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        RetryConditionHeaderValue? retry = response.Headers.RetryAfter;
        TimeSpan? wait = retry?.Delta ?? (retry?.Date is DateTimeOffset date ? date - DateTimeOffset.UtcNow : null);
        return wait is TimeSpan w ? TimeSpan.FromSeconds(Math.Clamp(w.TotalSeconds, 0, 86400)) : null;
    }

    private static string Describe(HttpRequestException e)
    {
        // The innermost message names the cause (refused, name not known, certificate rejected).
        Exception inner = e;
        while (inner.InnerException is not null)
        {
            inner = inner.InnerException;
        }
        return inner == e ? e.Message : inner.Message;
    }
}
