using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace QV.Redmine;

/// <summary>
/// Reads a custom field's value: text, null, or (for a field that takes several values) an array
/// of texts, which becomes one text joined with ", ".
/// </summary>
public sealed class CustomFieldValueConverter : JsonConverter<string?>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.StartArray:
                var joined = new StringBuilder();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.String)
                    {
                        throw new JsonException($"a custom field's values must be texts, not {reader.TokenType}");
                    }
                    if (joined.Length > 0)
                    {
                        joined.Append(", ");
                    }
                    joined.Append(reader.GetString());
                }
                return joined.ToString();
            default:
                throw new JsonException($"a custom field's value must be text or a list of texts, not {reader.TokenType}");
        }
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
