using System.Globalization;

namespace Orvel.Common.Asset;

/// <summary>The application's addresses of runtime assets that are not part of a scene.</summary>
public static class AssetPath
{
    /// <summary>A stage template: "Stage/Stage001" for stage 1 (at least three digits).</summary>
    public static string Stage(int id) => string.Format(CultureInfo.InvariantCulture, "Stage/Stage{0:D3}", id);

    public static class Sound
    {
        public static string BGM(string assetName) => "Sound/BGM/" + assetName;

        public static string SE(string assetName) => "Sound/SE/" + assetName;
    }

    public static class ConfigAsset
    {
        public static string Common(string assetName) => "ConfigAsset/Common/" + assetName;

        public static string Game(string assetName) => "ConfigAsset/Game/" + assetName;
    }
}
