using System.Text.Json;

namespace QV.Network;

/// <summary>Writes the request record as compact JSON; the only header is "Content-Type: application/json".</summary>
public sealed class JsonEncoder<T> : IRequestEncoder<T>
{
    /// <summary>The records' public fields are their JSON members; properties are views on them.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = false };

    public IHttpData Encode(T request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The runtime type, so a command's own nested records are written whole.
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(request, request.GetType(), JsonOptions);
        string json = System.Text.Encoding.UTF8.GetString(body);
        var header = new OrderedDictionary<string, string>(StringComparer.Ordinal) { { "Content-Type", "application/json" } };
        return new SimpleHttpData(body, header, json);
    }
}
