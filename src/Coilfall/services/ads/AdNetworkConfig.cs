using System.Text.Json.Serialization;
using Coilfall.Engine;
using Coilfall.Engine.Resources;

namespace Orvel;

/// <summary>
/// The app keys that the ad mediation service issued for this application: one for debug builds,
/// one for release builds. A configuration asset, loaded from the application's resources on first use.
/// </summary>
public sealed class AdNetworkConfig
{
    public const string ConfigName = "AdNetworkConfig";

    private static AdNetworkConfig? instance;

    static AdNetworkConfig()
    {
        // A new engine runtime reads the asset afresh.
        EngineRuntime.Started += static _ => instance = null;
    }

#pragma warning disable CS0649
    [JsonInclude]
    internal string testAppKey = "";

    [JsonInclude]
    internal string appKey = "";
#pragma warning restore CS0649

    /// <summary>The configuration; null while the resource is missing or unreadable (the load is tried again on the next access).</summary>
    public static AdNetworkConfig? Instance => instance ??= AppResources.Load(ConfigName, ReadJson);

    /// <summary>Reads the asset's JSON (null for a null document); see <see cref="JsonObjectReader"/>.</summary>
    internal static AdNetworkConfig? ReadJson(string text)
    {
        JsonObjectReader json = JsonObjectReader.ForResource(text);
        AdNetworkConfig? config = null;
        if (json.BeginRoot(typeof(AdNetworkConfig).FullName!))
        {
            config = new AdNetworkConfig();
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(testAppKey)))
                {
                    config.testAppKey = json.String()!;
                }
                else if (json.Is(name, nameof(appKey)))
                {
                    config.appKey = json.String()!;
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
    public string TestAppKey => testAppKey ?? "";

    [JsonIgnore]
    public string AppKey => appKey ?? "";
}
