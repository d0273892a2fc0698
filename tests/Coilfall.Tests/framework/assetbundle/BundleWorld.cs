using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using QV.AssetBundle;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>
/// A fresh world for the bundle framework: a headless engine, an empty data folder (so an empty
/// download cache), the configuration asset with a server address and a time-out of 5 s of game
/// time (a busy machine still answers a local server within it), nothing
/// cached in the framework's statics, the network reachable.
/// </summary>
public sealed class BundleWorld : IDisposable
{
    private readonly string previousDataFolder;

    public BundleWorld(string serverAddress = "http://127.0.0.1:9/", float timeOutSeconds = 5f, string loadType = "Network", string version = "1")
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "coilfall-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        previousDataFolder = EnginePaths.DataFolder;
        EnginePaths.DataFolder = DataFolder;
        PlatformInfo.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        PlatformInfo.Platform = RuntimePlatform.Android;
        // A debug build, so the framework's log (written only there) can be read back.
        AppResources.Override(QV.BasicConfig.ConfigName, File.ReadAllText(AppResources.PathOf(QV.BasicConfig.ConfigName)).Replace("\"isDebugMode\": false", "\"isDebugMode\": true", StringComparison.Ordinal));
        AssetBundleLog.Clear();
        UseConfig(serverAddress, timeOutSeconds, loadType, version);
        // A frame waits up to this long for a transfer in flight to move: when the whole suite keeps
        // the thread pool busy, a fetch may start late, and game time must not run ahead meanwhile.
        Host = HeadlessHost.Start();
        Host.NetworkWait = TimeSpan.FromMilliseconds(100);
    }

    public HeadlessHost Host { get; }

    public string DataFolder { get; }

    /// <summary>Replaces the configuration asset and forgets every URL and loader worked out from the old one.</summary>
    public static void UseConfig(string serverAddress, float timeOutSeconds = 5f, string loadType = "Network", string version = "1")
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
        AppResources.ClearOverride(QV.BasicConfig.ConfigName);
        AssetBundleLog.Clear();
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
