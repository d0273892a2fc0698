using System.Text.Json.Serialization;

namespace QV.Redmine;

/// <summary>
/// An id-and-name reference of the tracker: a project, tracker, status, priority, user, role or
/// version. A reference the tracker leaves out (or sends as null) reads as id 0, which no tracker
/// record ever has.
/// </summary>
[JsonConverter(typeof(StatusConverter))]
public struct Status
{
    public int id;
    public string? name;

    /// <summary>True when the tracker sent this reference (ids start at 1).</summary>
    [JsonIgnore]
    public readonly bool IsSet => id != 0;
}
