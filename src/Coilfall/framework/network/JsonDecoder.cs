using System.Text;
using System.Text.Json;

namespace QV.Network;

/// <summary>
/// Reads the body as UTF-8 JSON at once; the decoded data parses it into a new record of the asked
/// type. Trailing U+0000 characters (left by the decryption) are no part of the JSON.
/// </summary>
public sealed class JsonDecoder : IResponseDecoder
{
    public IDecodedData Decode(IHttpData resData)
    {
        ArgumentNullException.ThrowIfNull(resData);
        string json = Encoding.UTF8.GetString(resData.GetBody()).TrimEnd('\0');
        return new AnonymousDecodedData(type => JsonSerializer.Deserialize(json, type, JsonEncoder<object>.JsonOptions), () => json);
    }
}
