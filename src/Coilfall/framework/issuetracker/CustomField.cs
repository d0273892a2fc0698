using System.Text.Json.Serialization;

namespace QV.Redmine;

/// <summary>One custom field of a ticket. A field with several values arrives as an array; its values are joined with ", ".</summary>
public struct CustomField
{
    public int id;
    public string? name;

    [JsonConverter(typeof(CustomFieldValueConverter))]
    public string? value;
}
