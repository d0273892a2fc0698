using System.Buffers;
using System.Text.Json;

namespace Coilfall.Engine.Resources;

/// <summary>
/// Writes one compact JSON object for the hand-written writers of the save records: the bytes the
/// serializer's defaults give (no indentation, its default escaping), without its per-type metadata.
/// </summary>
public static class JsonObjectWriter
{
    /// <summary>The UTF-8 bytes of an object whose members <paramref name="members"/> writes from <paramref name="value"/>.</summary>
    public static byte[] Compact<T>(T value, Action<Utf8JsonWriter, T> members) where T : class
    {
        ArgumentNullException.ThrowIfNull(members);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
        {
            writer.WriteStartObject();
            members(writer, value);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
