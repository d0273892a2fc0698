using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Coilfall.Engine.Web;

namespace QV.Network;

/// <summary>Combinators on <see cref="IHttpData"/>: each wraps its input lazily and passes its text form through.</summary>
public static class HttpData
{
    public static IHttpData Create(Func<byte[]> getData, Func<IDictionary<string, string>?> getHeaders, Func<string>? toString = null) =>
        new AnonymousHttpData(getData, getHeaders, toString);

    public static IHttpData AddHeader(IHttpData reqData, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(reqData);
        return new AnonymousHttpData(reqData.GetBody, () => WithHeader(reqData.GetHeaders(), key, value), () => reqData.ToString() ?? "");
    }

    public static IHttpData SelectAndAddHeader(IHttpData reqData, Func<byte[], byte[]> converter, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(reqData);
        ArgumentNullException.ThrowIfNull(converter);
        return new AnonymousHttpData(() => converter(reqData.GetBody()), () => WithHeader(reqData.GetHeaders(), key, value), () => reqData.ToString() ?? "");
    }

    public static IHttpData Select(IHttpData reqData, Func<byte[], byte[]> converter)
    {
        ArgumentNullException.ThrowIfNull(reqData);
        ArgumentNullException.ThrowIfNull(converter);
        return new AnonymousHttpData(() => converter(reqData.GetBody()), reqData.GetHeaders, () => reqData.ToString() ?? "");
    }

    /// <summary>Reads body and headers once each, on first use, and hands out the same array and map afterwards.</summary>
    public static IHttpData Share(IHttpData reqData)
    {
        ArgumentNullException.ThrowIfNull(reqData);
        var body = new Lazy<byte[]>(reqData.GetBody, LazyThreadSafetyMode.None);
        var headers = new Lazy<IDictionary<string, string>?>(reqData.GetHeaders, LazyThreadSafetyMode.None);
        return new AnonymousHttpData(() => body.Value, () => headers.Value, () => reqData.ToString() ?? "");
    }

    /// <summary>Signs the body now: "hash" = lowercase hex HMAC-SHA256 under the UTF-8 bytes of the whole key.</summary>
    public static IHttpData AddHash(IHttpData req, string sharedKey)
    {
        ArgumentNullException.ThrowIfNull(req);
        string hex;
        try
        {
            hex = HashOf(req.GetBody(), sharedKey);
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.CreateHash);
        }
        return AddHeader(req, "hash", hex);
    }

    public static IHttpData AddContentLength(IHttpData reqData)
    {
        ArgumentNullException.ThrowIfNull(reqData);
        int length = reqData.GetBody().Length;
        return AddHeader(reqData, "Content-Length", length.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The received body and header map of a finished exchange; null headers when none arrived.</summary>
    public static IHttpData FromWWW(HttpExchange response)
    {
        ArgumentNullException.ThrowIfNull(response);
        return new AnonymousHttpData(() => response.Bytes, () => response.ResponseHeaders);
    }

    /// <summary>Lowercase hex of HMAC-SHA256 of <paramref name="body"/> keyed with the UTF-8 bytes of <paramref name="sharedKey"/>.</summary>
    internal static string HashOf(byte[] body, string sharedKey)
    {
        ArgumentNullException.ThrowIfNull(sharedKey);
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(sharedKey), body));
    }

    private static IDictionary<string, string> WithHeader(IDictionary<string, string> headers, string key, string value)
    {
        headers.Add(key, value);
        return headers;
    }
}
