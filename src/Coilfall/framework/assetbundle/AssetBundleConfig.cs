using System.Text.Json.Serialization;
using Coilfall.Engine.Resources;

namespace QV.AssetBundle;

/// <summary>
/// Where bundles come from and how their files are named: the configuration asset
/// "QV.AssetBundle.Config" of the application's resources. The values are content; a run-time
/// version (<see cref="AssetVersion"/>) may replace the default version.
/// </summary>
public sealed class AssetBundleConfig
{
    public const string ConfigName = "QV.AssetBundle.Config";

    /// <summary>The largest bundle fetched when the configuration names no limit.</summary>
    public const long DefaultMaxBundleBytes = 256L * 1024 * 1024;

    /// <summary>Game seconds a whole pack may take when the configuration names no deadline.</summary>
    public const float DefaultPackDeadlineSeconds = 20f;

    private static AssetBundleConfig? instance;
    private static string? assetVersion;

#pragma warning disable CS0649
    [JsonInclude]
    internal LoadType loadType;

    [JsonInclude]
    internal string assetBundleFolderName = "";

    [JsonInclude]
    internal string defaultServerAddress = "";

    [JsonInclude]
    internal float timeOutSeconds;

    [JsonInclude]
    internal string defaultAssetVersion = "";

    [JsonInclude]
    internal string filenameExtension = "";

    [JsonInclude]
    internal string customManifestExtension = "";

    // Fields added later; a configuration written before them gets their defaults.
    [JsonInclude]
    internal long maxBundleBytes = DefaultMaxBundleBytes;

    [JsonInclude]
    internal float packDeadlineSeconds = DefaultPackDeadlineSeconds;
#pragma warning restore CS0649

    /// <summary>The configuration, loaded from the resources while none is cached (it may be none).</summary>
    public static AssetBundleConfig? Instance => instance ??= AppResources.Load(ConfigName, ReadJson);

    /// <summary>Reads the asset's JSON (null for a null document); see <see cref="JsonObjectReader"/>.</summary>
    internal static AssetBundleConfig? ReadJson(string text)
    {
        JsonObjectReader json = JsonObjectReader.ForResource(text);
        AssetBundleConfig? config = null;
        if (json.BeginRoot(typeof(AssetBundleConfig).FullName!))
        {
            config = new AssetBundleConfig();
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(loadType)))
                {
                    config.loadType = (LoadType)json.Enum(typeof(LoadType));
                }
                else if (json.Is(name, nameof(assetBundleFolderName)))
                {
                    config.assetBundleFolderName = json.String()!;
                }
                else if (json.Is(name, nameof(defaultServerAddress)))
                {
                    config.defaultServerAddress = json.String()!;
                }
                else if (json.Is(name, nameof(timeOutSeconds)))
                {
                    config.timeOutSeconds = json.Single();
                }
                else if (json.Is(name, nameof(defaultAssetVersion)))
                {
                    config.defaultAssetVersion = json.String()!;
                }
                else if (json.Is(name, nameof(filenameExtension)))
                {
                    config.filenameExtension = json.String()!;
                }
                else if (json.Is(name, nameof(customManifestExtension)))
                {
                    config.customManifestExtension = json.String()!;
                }
                else if (json.Is(name, nameof(maxBundleBytes)))
                {
                    config.maxBundleBytes = json.Int64();
                }
                else if (json.Is(name, nameof(packDeadlineSeconds)))
                {
                    config.packDeadlineSeconds = json.Single();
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

    public static LoadType LoadType => Required.loadType;

    public static string AssetBundleFolderName => Required.assetBundleFolderName;

    /// <summary>Content server used when none was set at run time; it ends with "/".</summary>
    public static string DefaultServerAddress => Required.defaultServerAddress;

    public static float TimeOutSeconds => Required.timeOutSeconds;

    /// <summary>The run-time version when one was set (non-empty), else the configured default.</summary>
    public static string AssetVersion
    {
        get => !string.IsNullOrEmpty(assetVersion) ? assetVersion : Required.defaultAssetVersion;
        set => assetVersion = value;
    }

    public static string FilenameExtension => Required.filenameExtension ?? "";

    public static string CustomManifestExtension => Required.customManifestExtension ?? "";

    /// <summary>
    /// The largest bundle fetched, in bytes: a catalogue size above it is refused before anything is
    /// written, and no download runs past it. Without a configuration (or a positive value) the default.
    /// </summary>
    public static long MaxBundleBytes => Instance is { maxBundleBytes: > 0 } config ? config.maxBundleBytes : DefaultMaxBundleBytes;

    /// <summary>
    /// Game seconds a caller waits for a whole pack (a bundle with its dependencies) before it gives
    /// up on it, however the fetches move. Without a configuration (or a positive value) the default.
    /// </summary>
    public static float PackDeadlineSeconds => Instance is { packDeadlineSeconds: > 0f } config && float.IsFinite(config.packDeadlineSeconds) ? config.packDeadlineSeconds : DefaultPackDeadlineSeconds;

    private static AssetBundleConfig Required => Instance ?? throw new InvalidOperationException($"the configuration asset {ConfigName} is missing");

    /// <summary>Forgets the cached asset and the run-time version (tests, switches that replace the asset).</summary>
    internal static void Reload()
    {
        instance = null;
        assetVersion = null;
    }
}
