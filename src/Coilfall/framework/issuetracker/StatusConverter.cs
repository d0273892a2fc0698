using System.Text.Json;
using System.Text.Json.Serialization;

namespace QV.Redmine;

/// <summary>
/// Reads an id-and-name reference. A null reads as "not set" (id 0) instead of failing the whole
/// answer; members other than id and name (the status's "is_closed", a role's "inherited") are skipped.
/// </summary>
public sealed class StatusConverter : JsonConverter<Status>
{
    public override bool HandleNull => true;

    public override Status Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return default;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"a reference must be an object with id and name, not {reader.TokenType}");
        }
        var status = new Status();
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return status;
            }
            if (reader.ValueTextEquals("id"u8))
            {
                reader.Read();
                status.id = reader.TokenType == JsonTokenType.Number
                    ? reader.GetInt32()
                    : throw new JsonException($"a reference's id must be a number, not {reader.TokenType}");
            }
            else if (reader.ValueTextEquals("name"u8))
            {
                reader.Read();
                status.name = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString(),
                    JsonTokenType.Null => null,
                    _ => throw new JsonException($"a reference's name must be text, not {reader.TokenType}"),
                };
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        throw new JsonException("a reference ends before its object closes");
    }

    public override void Write(Utf8JsonWriter writer, Status value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("id"u8, value.id);
        writer.WriteString("name"u8, value.name);
        writer.WriteEndObject();
    }
}
