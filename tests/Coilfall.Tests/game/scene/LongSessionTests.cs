using System.Reflection;
using System.Runtime.CompilerServices;
using Coilfall.Engine.Core;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Scenes;

/// <summary>
/// One stage cleared hundreds of times in one session: afterwards no more than one stage's objects
/// (and those of the stage it replaced) are alive, however many stages came before it.
/// </summary>
[Collection("Global state")]
[Trait("Category", "Slow")]
public sealed class LongSessionTests
{
    private const int Clears = 300;

    private sealed class Census
    {
        public readonly List<WeakReference> Stages = new();
        public readonly List<WeakReference> Cubes = new();
        public readonly List<WeakReference> Objects = new();
    }

    [Fact]
    public void ThreeHundredClearsOfOneStageKeepNoOldStagesAlive()
    {
        // No interstitials, and no waiting on the result screen or the erase: only the clears.
        using var world = new MainGameWorld(stage: 1, gameConfig: """
            "Cube": { "Offset": 0.05, "Size": 0.2, "EraseCountPerFrame": 5, "EraseDuration": 0 },
            "Ad": { "InterstitialInterval": 1000000 }
            """);
        typeof(ResultUI).GetField("duration", BindingFlags.NonPublic | BindingFlags.Instance)!
            .SetValue(MainGameUiScene.Instance!.ResultScreen, 0f);
        var census = new Census();
        StageController? seen = null;
        int hierarchyAtTenthClear = 0;
        (int Scene, int Drag, int Result) tiedAtTenthClear = default;
        DragInput dragInput = MainGameUiScene.Instance!.GameScreen.DragInput!;
        int start = MainGameModel.Instance.ClearCount;
        for (int frame = 0; frame < Clears * 60 && MainGameModel.Instance.ClearCount - start < Clears; frame++)
        {
            MainGameScene scene = world.Scene;
            if (scene.Stage is { } stage && stage != seen && MainGameWorld.Play.TargetScore > 0)
            {
                seen = stage;
                Record(census, stage);
                if (MainGameModel.Instance.ClearCount - start == 10)
                {
                    hierarchyAtTenthClear = LiveHierarchy();
                    tiedAtTenthClear = Tied(scene, dragInput);
                }
            }
            if (scene.State == GameState.Game && MainGameWorld.Play.TargetScore > 0 && !MainGameWorld.Play.IsClear)
            {
                // A touch on the board each stage: every press starts a drag run tied to the touch area.
                dragInput.OnPressed();
                MainGameWorld.Play.DebugForceClear();
            }
            world.Context.Host.Step();
        }
        Assert.Equal(Clears, MainGameModel.Instance.ClearCount - start);
        world.Context.Host.StepUntil(() => world.Scene.State == GameState.Game && world.Scene.Stage != seen, 60);
        world.Context.Host.Step(2);
        seen = null; // the test's own reference to the stage before

        (int Scene, int Drag, int Result) tied = Tied(world.Scene, dragInput);
        StageController current = world.Scene.Stage!;
        Record(census, current);
        int cubesOfOneStage = Descendants(current.SceneObject).Sum(o => o.Components.Count(c => c is CubeDotController));
        int objectsOfOneStage = Descendants(current.SceneObject).Count();
        Collect();

        Assert.True(census.Stages.Count >= Clears, $"only {census.Stages.Count} stages were seen");
        // The stage on the board, and at most the one it replaced (the physics engine may still hold
        // the last removed bodies); never one per clear.
        Assert.InRange(census.Stages.Count(w => w.IsAlive), 1, 2);
        Assert.InRange(census.Cubes.Count(w => w.IsAlive), 0, 2 * cubesOfOneStage);
        Assert.InRange(census.Objects.Count(w => w.IsAlive), 0, 2 * objectsOfOneStage);
        Assert.Equal(hierarchyAtTenthClear, LiveHierarchy());
        // What the scene, the touch area and the result screen hold for their lifetime: what they
        // held ten clears in, not one entry more per clear, cube or touch.
        Assert.True(tied.Scene <= tiedAtTenthClear.Scene && tied.Drag <= tiedAtTenthClear.Drag && tied.Result <= tiedAtTenthClear.Result,
            $"tied to the scene, touch area, result screen: {tied} after {Clears} clears, {tiedAtTenthClear} after 10");
    }

    private static (int Scene, int Drag, int Result) Tied(MainGameScene scene, DragInput dragInput) =>
        (scene.LiveLifetimeDisposables, dragInput.LiveLifetimeDisposables, MainGameUiScene.Instance!.ResultScreen.LiveLifetimeDisposables);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Record(Census census, StageController stage)
    {
        census.Stages.Add(new WeakReference(stage));
        foreach (SceneObject o in Descendants(stage.SceneObject))
        {
            census.Objects.Add(new WeakReference(o));
            foreach (Component c in o.Components)
            {
                if (c is CubeDotController)
                {
                    census.Cubes.Add(new WeakReference(c));
                }
            }
        }
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            foreach (SceneObject o in Descendants(root.Transform.GetChild(i).SceneObject))
            {
                yield return o;
            }
        }
    }

    /// <summary>Objects in every loaded scene's hierarchy.</summary>
    private static int LiveHierarchy() =>
        global::Coilfall.Engine.EngineRuntime.Current.Scenes.LoadedScenes.Sum(s => s.RootObjects.Sum(r => Descendants(r).Count()));

    private static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
        }
    }
}
