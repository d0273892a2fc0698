using System.Text.Json;

namespace QV.Redmine;

/// <summary>How the ticket client reads and writes the tracker's JSON: public fields by their exact names, nulls written.</summary>
internal static class RedmineJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 64,
        WriteIndented = false,
    };
}
