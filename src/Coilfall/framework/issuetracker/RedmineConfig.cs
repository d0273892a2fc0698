using System.Text.Json.Serialization;

// Configuration assets of the framework live in the global namespace, as their authored files name them.
#pragma warning disable CA1050

/// <summary>
/// Where the ticket client finds the tracker: scheme, host (with an optional port and path prefix)
/// and the numeric project id. Authored as the resource "QV.Redmine.Config".
/// </summary>
public sealed class RedmineConfig
{
    public const string ConfigName = "QV.Redmine.Config";

    /// <summary>Time-out of one exchange when the asset does not set one.</summary>
    public const float DefaultTimeoutSeconds = 30f;

    [JsonInclude]
    private string protocol = "https";

    [JsonInclude]
    private string hostName = "redmine.example.invalid";

    [JsonInclude]
    private int projectId = 1;

    // How long one exchange (connect, headers and the whole body) may take before it fails.
    [JsonInclude]
    private float timeoutSeconds = DefaultTimeoutSeconds;

    /// <summary>
    /// The key placed in the request URLs. The application never carries one, so it always reads
    /// as "" and assigning it has no effect; tools hand a real key to <see cref="QV.Redmine.Redmine.ToolAccessKey"/>,
    /// which travels in a request header instead of the URL.
    /// </summary>
    public static string AccessKey
    {
        get => "";
        set { }
    }

    [JsonIgnore]
    public string Protocol => protocol;

    [JsonIgnore]
    public string HostName => hostName;

    [JsonIgnore]
    public int ProjectId => projectId;

    /// <summary>The time-out of one exchange; a missing, zero, negative or absurd value falls back to the default.</summary>
    [JsonIgnore]
    public TimeSpan Timeout =>
        float.IsFinite(timeoutSeconds) && timeoutSeconds > 0f && timeoutSeconds <= 3600f
            ? TimeSpan.FromSeconds(timeoutSeconds)
            : TimeSpan.FromSeconds(DefaultTimeoutSeconds);
}
