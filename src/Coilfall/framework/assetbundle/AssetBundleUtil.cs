using System.Globalization;
using Coilfall.Engine.Platform;

namespace QV.AssetBundle;

/// <summary>The platform base URL of the bundles and the platform folder names.</summary>
public static class AssetBundleUtil
{
    private static string? platformBaseUrl;
    private static string? platformFolderForAssetBundles;
    private static string? resourceServerAddress;

    /// <summary>The base URL, computed on first use and then kept for the whole process.</summary>
    public static string? PlatformBaseUrl => platformBaseUrl ??= GetAssetBundleUrl();

    public static string? PlatformFolderForAssetBundles => platformFolderForAssetBundles ??= GetPlatformFolderForAssetBundles(PlatformInfo.Platform);

    /// <summary>The content server address set at run time (none until set or first used).</summary>
    public static string? ResourceServerAddress
    {
        get => resourceServerAddress;
        set => resourceServerAddress = value;
    }

    /// <summary>Where the bundles of this build, version and platform lie; none without the configuration.</summary>
    public static string? GetAssetBundleUrl()
    {
        if (AssetBundleConfig.Instance is null)
        {
            return null;
        }
        string? platform = PlatformFolderForAssetBundles;
        switch (AssetBundleConfig.LoadType)
        {
            case LoadType.ResourcesLoad:
                string data = EnginePaths.ContentFolder.Replace("Assets", AssetBundleConfig.AssetBundleFolderName, StringComparison.Ordinal);
                return string.Format(CultureInfo.InvariantCulture, "file://{0}/{1}/{2}", data, AssetBundleConfig.AssetVersion, platform);
            case LoadType.StreamingAssets:
                return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}", EnginePaths.StreamingAssetsFolder, AssetBundleConfig.AssetBundleFolderName, AssetBundleConfig.AssetVersion, platform);
            case LoadType.Network:
                resourceServerAddress ??= AssetBundleConfig.DefaultServerAddress;
                return string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}/{3}", resourceServerAddress, AssetBundleConfig.AssetBundleFolderName, AssetBundleConfig.AssetVersion, platform);
            default:
                return null;
        }
    }

    public static string? GetPlatformFolderForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        _ => null,
    };

    /// <summary>Forgets the cached texts (tests, a switch that points the game at another server).</summary>
    internal static void Reset()
    {
        platformBaseUrl = null;
        platformFolderForAssetBundles = null;
        resourceServerAddress = null;
    }
}
