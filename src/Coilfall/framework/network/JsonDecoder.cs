using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace QV.Network;

/// <summary>
/// Reads the body as UTF-8 JSON; the decoded data parses it into a new record of the asked type.
/// Trailing U+0000 characters (left by the decryption) are no part of the JSON. Valid UTF-8 is
/// parsed straight from the bytes, its text made only when asked for; a body that is not valid
/// UTF-8 is decoded to text at once, with replacement characters, and parsed from that text.
/// </summary>
public sealed class JsonDecoder : IResponseDecoder
{
    public IDecodedData Decode(IHttpData resData)
    {
        ArgumentNullException.ThrowIfNull(resData);
        byte[] body = resData.GetBody();
        int length = body.AsSpan().TrimEnd((byte)0).Length;
        if (!Utf8.IsValid(body.AsSpan(0, length)))
        {
            string json = Encoding.UTF8.GetString(body).TrimEnd('\0');
            return new AnonymousDecodedData(type => JsonSerializer.Deserialize(json, type, JsonEncoder<object>.JsonOptions), () => json);
        }
        var text = new Lazy<string>(() => Encoding.UTF8.GetString(body, 0, length), LazyThreadSafetyMode.None);
        return new AnonymousDecodedData(type => JsonSerializer.Deserialize(body.AsSpan(0, length), type, JsonEncoder<object>.JsonOptions), () => text.Value);
    }
}
