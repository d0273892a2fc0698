using System.Diagnostics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using Orvel.Coilfall;
using Orvel.Coilfall.App;

namespace Coilfall.Bench;

/// <summary>
/// Memory across a long session: the first stage cleared again and again (no interstitials), with
/// the live heap after a full collection and the process's resident set printed at a few clear
/// counts. A game that keeps nothing per stage shows the same figures at every count.
/// </summary>
public static class MemoryBenchmarks
{
    private static readonly int[] checkpoints = [50, 200, 800];

    public static void Run(TextWriter output)
    {
        string data = Path.Combine(Path.GetTempPath(), "coilfall-bench-memory-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        EnginePaths.DataFolder = data;
        KeyValueStore.Default = KeyValueStore.Open(data);
        AppResources.Override(GameConfig.ConfigName, """
            {
              "Cube": { "Offset": 0.05, "Size": 0.2, "EraseCountPerFrame": 5, "EraseDuration": 0.5 },
              "Magnet": { "Speed": 1.0, "AngularSpeed": 1.0 },
              "Stage": { "Count": 50 },
              "Ad": { "InterstitialInterval": 1000000 }
            }
            """);

        HeadlessHost host = HeadlessHost.Start();
        PhysicsWorld.Of(host.Runtime).MultiThreaded = false;
        GameApplication.Start(host.Runtime, CommandLine.Parse(["--headless", "--frames", "1"]));
        // Stage 1 every time, with every clear saved as in a real session (a --stage run saves nothing).
        StageController.DebugFixedStagId = 1;
        int start = -1;
        int next = 0;
        long frames = 0;
        while (next < checkpoints.Length && frames < 10_000_000)
        {
            host.Step();
            frames++;
            MainGameScene? scene = FindScene(host);
            if (scene?.Stage is null)
            {
                continue;
            }
            MainGameModel model = MainGameModel.Instance;
            if (start < 0)
            {
                start = model.ClearCount;
            }
            if (scene.State == GameState.Game && model.Play.TargetScore > 0 && !model.Play.IsClear)
            {
                model.Play.DebugForceClear();
            }
            int clears = model.ClearCount - start;
            if (clears >= checkpoints[next] && scene.State == GameState.Game)
            {
                (long heap, long rss) = Sample();
                output.WriteLine($"memory after {clears,4} clears of stage 1 ({frames} frames): live heap {heap / 1024.0 / 1024.0:0.0} MiB, resident set {rss / 1024.0 / 1024.0:0.0} MiB");
                next++;
            }
        }
        AppResources.ClearOverride(GameConfig.ConfigName);
        GameConfig.Reload();
    }

    private static (long Heap, long Rss) Sample()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using Process self = Process.GetCurrentProcess();
        self.Refresh();
        return (heap, self.WorkingSet64);
    }

    private static MainGameScene? FindScene(HeadlessHost host)
    {
        foreach (Scene scene in host.Runtime.Scenes.LoadedScenes)
        {
            if (scene.FindComponent<MainGameScene>() is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
