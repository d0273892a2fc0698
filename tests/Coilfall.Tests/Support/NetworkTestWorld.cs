using System.Globalization;
using System.Text.Json.Nodes;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using Coilfall.Engine.Web;
using Coilfall.Tools.ApiServer;
using QV;
using QV.Network;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>
/// A real API server on 127.0.0.1 (its own temporary folder), a fresh store and a headless engine
/// whose network manager points at the server. <see cref="Launch"/> starts the game's side again
/// over the same store, as a second launch of the program would.
/// </summary>
public sealed class NetworkTestWorld : IDisposable
{
    public const string InitialKey = "Tk7pQ2wX9mZr4Lb8Nc3Vf6Hy1Jd5Gs0AeUo2Ki7W";

    private readonly string previousDataFolder;
    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;

    // A debug build, so that the per-command network logs are written and can be searched.
    private readonly IDisposable debugBuild = Orvel.Coilfall.Tests.Framework.Network.NetworkFixtures.BuildMode(debug: true);

    private NetworkTestWorld(ApiServerHost server, string folder, List<string> serverLog)
    {
        Server = server;
        DataFolder = folder;
        ServerLog = serverLog;
        previousDataFolder = EnginePaths.DataFolder;
        EnginePaths.DataFolder = folder;
    }

    public ApiServerHost Server { get; }

    public string DataFolder { get; }

    public List<string> ServerLog { get; }

    public HeadlessHost Host { get; private set; } = null!;

    /// <summary>
    /// Everything happens on the test's thread, the server started and stopped by blocking: frames
    /// bind the engine loop's context to the thread, and an await would post its continuation there.
    /// </summary>
    public static NetworkTestWorld Start(float timeoutSeconds = 5f, int retryCount = 2, bool connect = true,
        System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "coilfall-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new List<string>();
        ApiServerHost server = Blocking(() => ApiServerHost.StartAsync(new ApiServerOptions
        {
            DataFolder = Path.Combine(folder, "server"),
            InitialSharedKey = InitialKey,
            Certificate = certificate,
            Log = line =>
            {
                lock (log)
                {
                    log.Add(line);
                }
            },
        }));
        var world = new NetworkTestWorld(server, folder, log);
        UseConfig(timeoutSeconds, retryCount, connect, certificate is null ? "Http" : "Https", "127.0.0.1:" + server.BaseAddress.Port);
        world.Launch();
        return world;
    }

    /// <summary>Serves a network configuration of one row for the environment "Test".</summary>
    public static void UseConfig(float timeoutSeconds, int retryCount, bool connect, string protocol, string host)
    {
        var row = new JsonObject
        {
            ["networkType"] = "Test",
            ["protocolType"] = protocol,
            ["hostName"] = host,
            ["initialSharedKey"] = InitialKey,
        };
        var config = new JsonObject
        {
            ["isConnectServer"] = connect,
            ["networkType"] = "Test",
            ["settingList"] = new JsonArray(row),
            ["timeoutSeconds"] = timeoutSeconds,
            ["retryCount"] = retryCount,
        };
        AppResources.Override(NetworkConfig.ConfigName, config.ToJsonString());
    }

    /// <summary>A new engine over the stored data with the network manager started, as at a launch.</summary>
    public void Launch()
    {
        StartEngine();
        NetworkManager.StartUp();
    }

    /// <summary>A new engine over the stored data; the network manager is not started yet.</summary>
    public void StartEngine()
    {
        KeyValueStore.Default = KeyValueStore.Open(DataFolder);
        Host = HeadlessHost.Start();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, letting each exchange in flight finish before the next frame.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            NetworkManager.CurrentExchange?.Wait(TimeSpan.FromSeconds(20));
            Host.Step();
        }
        return condition();
    }

    /// <summary>Steps until the queue is empty and nothing is in flight.</summary>
    public void Settle(int maxFrames = 600)
    {
        // Commands played this frame reach the queue on the next one.
        Host.Step();
        Assert.True(StepUntil(() => NetworkManager.Queue.Count == 0 && !NetworkManager.IsConnection && NetworkManager.CurrentExchange is null, maxFrames),
            "the network queue did not settle");
    }

    public void Dispose()
    {
        AppResources.ClearOverride(NetworkConfig.ConfigName);
        debugBuild.Dispose();
        HttpExchange.ClearTrustedRoots();
        KeyValueStore.Default = null;
        EnginePaths.DataFolder = previousDataFolder;
        Blocking(async () =>
        {
            await Server.DisposeAsync().ConfigureAwait(false);
            return 0;
        });
        SynchronizationContext.SetSynchronizationContext(previousContext);
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may keep its file a moment longer; the temporary folder is harmless.
        }
    }

    /// <summary>Waits for <paramref name="start"/> without the loop's context, which nobody drains meanwhile.</summary>
    private static T Blocking<T>(Func<Task<T>> start)
    {
        SynchronizationContext? context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            return start().GetAwaiter().GetResult();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    public static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);
}
