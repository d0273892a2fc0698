using System.Text.Json.Serialization;
using Coilfall.Engine;
using Coilfall.Engine.Resources;

namespace Orvel;

/// <summary>
/// The ids and keys that the analytics and social services issued for this application. A
/// configuration asset, loaded from the application's resources on first use.
/// </summary>
public sealed class AnalyticsConfig
{
    public const string ConfigName = "AnalyticsConfig";

    private static AnalyticsConfig? instance;

    static AnalyticsConfig()
    {
        // A new engine runtime reads the asset afresh.
        EngineRuntime.Started += static _ => instance = null;
    }

#pragma warning disable CS0649
    [JsonInclude]
    internal string eventAnalyticsAppId = "";

    [JsonInclude]
    internal string progressionGameKey = "";

    [JsonInclude]
    internal string progressionSecretKey = "";

    [JsonInclude]
    internal string socialAppId = "";
#pragma warning restore CS0649

    /// <summary>The configuration; null while the resource is missing or unreadable (the load is tried again on the next access).</summary>
    public static AnalyticsConfig? Instance => instance ??= AppResources.Load(ConfigName, ReadJson);

    /// <summary>Reads the asset's JSON (null for a null document); see <see cref="JsonObjectReader"/>.</summary>
    internal static AnalyticsConfig? ReadJson(string text)
    {
        JsonObjectReader json = JsonObjectReader.ForResource(text);
        AnalyticsConfig? config = null;
        if (json.BeginRoot(typeof(AnalyticsConfig).FullName!))
        {
            config = new AnalyticsConfig();
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(eventAnalyticsAppId)))
                {
                    config.eventAnalyticsAppId = json.String()!;
                }
                else if (json.Is(name, nameof(progressionGameKey)))
                {
                    config.progressionGameKey = json.String()!;
                }
                else if (json.Is(name, nameof(progressionSecretKey)))
                {
                    config.progressionSecretKey = json.String()!;
                }
                else if (json.Is(name, nameof(socialAppId)))
                {
                    config.socialAppId = json.String()!;
                }
                else
                {
                    json.Skip();
                }
            }
        }
        json.EndRoot();
        return config;
    }

    [JsonIgnore]
    public string EventAnalyticsAppId => eventAnalyticsAppId ?? "";

    [JsonIgnore]
    public string ProgressionGameKey => progressionGameKey ?? "";

    [JsonIgnore]
    public string ProgressionSecretKey => progressionSecretKey ?? "";

    [JsonIgnore]
    public string SocialAppId => socialAppId ?? "";
}
