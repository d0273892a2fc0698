using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using QV.AssetBundle;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>
/// A fresh world for the bundle framework: a headless engine, an empty data folder (so an empty
/// download cache), the configuration asset with a server address and a short time-out, nothing
/// cached in the framework's statics, the network reachable.
/// </summary>
public sealed class BundleWorld : IDisposable
{
    private readonly string previousDataFolder;

    public BundleWorld(string serverAddress = "http://127.0.0.1:9/", float timeOutSeconds = 0.5f, string loadType = "Network", string version = "1")
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "coilfall-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        previousDataFolder = EnginePaths.DataFolder;
        EnginePaths.DataFolder = DataFolder;
        PlatformInfo.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        PlatformInfo.Platform = RuntimePlatform.Android;
        UseConfig(serverAddress, timeOutSeconds, loadType, version);
        Host = HeadlessHost.Start();
    }

    public HeadlessHost Host { get; }

    public string DataFolder { get; }

    /// <summary>Replaces the configuration asset and forgets every URL and loader worked out from the old one.</summary>
    public static void UseConfig(string serverAddress, float timeOutSeconds = 0.5f, string loadType = "Network", string version = "1")
    {
        AssetLoader.Release();
        AppResources.Override(AssetBundleConfig.ConfigName, $$"""
            { "loadType": "{{loadType}}", "assetBundleFolderName": "AssetBundles", "defaultServerAddress": "{{serverAddress}}",
              "timeOutSeconds": {{timeOutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "defaultAssetVersion": "{{version}}",
              "filenameExtension": "", "customManifestExtension": "" }
            """);
        AssetBundleConfig.Reload();
        AssetBundleConfig.AssetVersion = null!;
        AssetBundleUtil.Reset();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, at most <paramref name="frames"/>; says whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int frames = 2000)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            Host.Step();
        }
        return condition();
    }

    public void Dispose()
    {
        AssetLoader.Release();
        AppResources.ClearOverride(AssetBundleConfig.ConfigName);
        AssetBundleConfig.Reload();
        AssetBundleConfig.AssetVersion = null!;
        AssetBundleUtil.Reset();
        PlatformInfo.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        EnginePaths.DataFolder = previousDataFolder;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow file system; the temporary folder is harmless.
        }
    }
}
