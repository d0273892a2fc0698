using System.Text.Json.Serialization;
using Coilfall.Engine;
using Coilfall.Engine.Resources;

namespace QV;

/// <summary>
/// The build-wide configuration: debug switch, build number, the save-data key text and the GPU
/// rating tables. Loaded from the application's resources on first use and read-only afterwards;
/// a launch may override the debug switch (<c>--debug</c>) without editing the asset. A new engine
/// runtime reads the asset afresh and starts without an override.
/// </summary>
public sealed class BasicConfig
{
    public const string ConfigName = "QV.Basic.Config";

    private static BasicConfig? instance;
    private static bool? debugModeOverride;

    // The asset's stored form uses these field names; the JSON reader fills them and the
    // properties below only read them.
#pragma warning disable CS0649
    [JsonInclude]
    internal GpuData[] iOSGpuList = [];

    [JsonInclude]
    internal GpuData[] androidGpuList = [];

    [JsonInclude]
    internal bool isProduction;

    [JsonInclude]
    internal bool isSandBox;

    [JsonInclude]
    internal bool isDebugMode;

    [JsonInclude]
    internal string buildVersion = "";

    [JsonInclude]
    internal string encryptHashKey = "";

    [JsonInclude]
    internal string buildNumber = "";
#pragma warning restore CS0649

    /// <summary>
    /// The configuration, loaded on the first access that finds the cache empty. Null while the
    /// resource is missing or unreadable; the load is tried again on the next access then.
    /// </summary>
    public static BasicConfig? Instance => instance ??= AppResources.Load(ConfigName, ReadJson);

    static BasicConfig()
    {
        EngineRuntime.Started += static _ =>
        {
            instance = null;
            debugModeOverride = null;
        };
    }

    /// <summary>Reads the asset's JSON (null for a null document); see <see cref="JsonObjectReader"/>.</summary>
    internal static BasicConfig? ReadJson(string text)
    {
        JsonObjectReader json = JsonObjectReader.ForResource(text);
        BasicConfig? config = null;
        if (json.BeginRoot(typeof(BasicConfig).FullName!))
        {
            config = new BasicConfig();
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(iOSGpuList)))
                {
                    config.iOSGpuList = GpuData.ReadList(ref json)!;
                }
                else if (json.Is(name, nameof(androidGpuList)))
                {
                    config.androidGpuList = GpuData.ReadList(ref json)!;
                }
                else if (json.Is(name, nameof(isProduction)))
                {
                    config.isProduction = json.Boolean();
                }
                else if (json.Is(name, nameof(isSandBox)))
                {
                    config.isSandBox = json.Boolean();
                }
                else if (json.Is(name, nameof(isDebugMode)))
                {
                    config.isDebugMode = json.Boolean();
                }
                else if (json.Is(name, nameof(buildVersion)))
                {
                    config.buildVersion = json.String()!;
                }
                else if (json.Is(name, nameof(encryptHashKey)))
                {
                    config.encryptHashKey = json.String()!;
                }
                else if (json.Is(name, nameof(buildNumber)))
                {
                    config.buildNumber = json.String()!;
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
    public GpuData[] IOSGpuList => iOSGpuList;

    [JsonIgnore]
    public GpuData[] AndroidGpuList => androidGpuList;

    [JsonIgnore]
    public bool IsProduction => isProduction;

    [JsonIgnore]
    public bool IsSandBox => isSandBox;

    [JsonIgnore]
    public bool IsDebugMode => debugModeOverride ?? isDebugMode;

    [JsonIgnore]
    public string BuildVersion => buildVersion;

    [JsonIgnore]
    public string EncryptHashKey => encryptHashKey;

    /// <summary>The build number; "" for an asset whose number was never set (also when stored as null).</summary>
    [JsonIgnore]
    public string BuildNumber => buildNumber ?? "";

    /// <summary>Sets the debug switch for this run, whatever the asset says (the launch's <c>--debug</c>).</summary>
    public static void OverrideDebugMode(bool isDebugMode) => debugModeOverride = isDebugMode;
}
