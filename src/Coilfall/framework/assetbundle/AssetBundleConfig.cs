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

    private static AssetBundleConfig? instance;
    private static string? assetVersion;

#pragma warning disable CS0649
    [JsonInclude]
    private LoadType loadType;

    [JsonInclude]
    private string assetBundleFolderName = "";

    [JsonInclude]
    private string defaultServerAddress = "";

    [JsonInclude]
    private float timeOutSeconds;

    [JsonInclude]
    private string defaultAssetVersion = "";

    [JsonInclude]
    private string filenameExtension = "";

    [JsonInclude]
    private string customManifestExtension = "";
#pragma warning restore CS0649

    /// <summary>The configuration, loaded from the resources while none is cached (it may be none).</summary>
    public static AssetBundleConfig? Instance => instance ??= AppResources.Load<AssetBundleConfig>(ConfigName);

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

    private static AssetBundleConfig Required => Instance ?? throw new InvalidOperationException($"the configuration asset {ConfigName} is missing");

    /// <summary>Forgets the cached asset and the run-time version (tests, switches that replace the asset).</summary>
    internal static void Reload()
    {
        instance = null;
        assetVersion = null;
    }
}
