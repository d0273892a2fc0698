using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Coilfall.Engine.Hosting;
using QV;
using QV.AssetBundle;
using QV.Network;

namespace Orvel.Coilfall.App;

/// <summary>
/// First-time work of the first frames done ahead, on a worker, while the main thread reads the
/// configuration and opens the window: the first reads of the configuration assets and save records
/// (their readers' code paths and the enum names), the random source and the cipher opening (the
/// cipher's one class compiled), the start-up hooks being found. Only pure work: it reads none of the
/// game's files and touches no state of the engine or the game, so a run is the same with or without
/// it, only its first frames come sooner.
/// </summary>
internal static class StartupWarmUp
{
    public static void Begin()
    {
        var worker = new Thread(Run) { IsBackground = true, Name = "start-up warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    private static void Run()
    {
        try
        {
            StartupHooks.Prepare();
            GameConfig.ReadJson("""{"Cube":{},"Magnet":{},"Stage":{},"Ad":{}}""");
            BasicConfig.ReadJson("""{"iOSGpuList":[{"spec":"Low"}]}""");
            NetworkConfig.ReadJson("""{"networkType":"VM","settingList":[{"protocolType":"Http"}]}""");
            AssetBundleConfig.ReadJson("""{"loadType":"Network"}""");
            AnalyticsConfig.ReadJson("{}");
            AdNetworkConfig.ReadJson("{}");
            UserSaveData.ReadJson(Encoding.UTF8.GetString(UserSaveData.WriteJson(new UserSaveData())));
            NetworkSaveData.ReadJson(Encoding.UTF8.GetString(NetworkSaveData.WriteJson(new NetworkSaveData())));
            _ = Guid.NewGuid();
            byte[] iv = Encrypter.GetIV(JsonSaveData<UserSaveData>.BlockByteSize * 8);
            Encrypter.Decrypt(Encrypter.Encrypt(new byte[JsonSaveData<UserSaveData>.BlockByteSize], new string('k', 16), iv, iv.Length * 8), new string('k', 16), iv, iv.Length * 8);
        }
        catch (Exception e) when (e is JsonException or CryptographicException or InvalidOperationException or NotSupportedException)
        {
            // Warming up is no part of the run: whatever failed here is met, and reported, where the run needs it.
        }
    }
}
