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
    public static AdNetworkConfig? Instance => instance ??= AppResources.Load(ConfigName, ServiceConfigurationJson.Default.AdNetworkConfig);

    [JsonIgnore]
    public string TestAppKey => testAppKey ?? "";

    [JsonIgnore]
    public string AppKey => appKey ?? "";
}
