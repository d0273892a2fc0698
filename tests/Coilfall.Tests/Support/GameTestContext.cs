using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using QV;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>
/// A fresh world for one game test: a headless engine, an empty key-value store in a temporary
/// folder, the shipped configuration (or an override of it), no loaded progress and analytics
/// stand-ins with nothing recorded and nothing still arriving from an earlier test. The game's
/// static state is not reset here: the engine runtime's start does that for every holder.
/// </summary>
public sealed class GameTestContext : IDisposable
{
    private readonly List<string> overridden = new();
    private readonly string previousDataFolder;

    /// <param name="files">The store's file layer, to make its writes fail; the real file system when null.</param>
    public GameTestContext(StoreFiles? files = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "coilfall-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        previousDataFolder = EnginePaths.DataFolder;
        EnginePaths.DataFolder = DataFolder;
        KeyValueStore.Default = KeyValueStore.Open(DataFolder, files);
        AnalyticsServices.Settle();
        // The runtime's start empties every static holder of the game (configurations, progress, singletons, switches).
        Host = HeadlessHost.Start();
    }

    public HeadlessHost Host { get; }

    public string DataFolder { get; }

    public static KeyValueStore Store => KeyValueStore.Default;

    /// <summary>Serves <paramref name="json"/> as the resource <paramref name="name"/> for this test.</summary>
    public void OverrideResource(string name, string json)
    {
        AppResources.Override(name, json);
        overridden.Add(name);
        GameConfig.Reload();
    }

    /// <summary>A game configuration with one changed section, for example <c>"Ad": { "InterstitialInterval": 0 }</c>.</summary>
    public void UseGameConfig(string sections) => OverrideResource(GameConfig.ConfigName, "{" + sections + "}");

    public void Dispose()
    {
        foreach (string name in overridden)
        {
            AppResources.ClearOverride(name);
        }
        AnalyticsServices.Settle();
        KeyValueStore.Default = null;
        EnginePaths.DataFolder = previousDataFolder;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A log file may still be open on a slow file system; the temporary folder is harmless.
        }
    }
}
