using System.Numerics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Scene;

[Collection("Global state")]
public sealed class BoardFitTests
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 1080, 2400 }, { 540, 960 }, { 1440, 3200 }, { 1280, 600 }, { 300, 900 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ABoardResizedDuringAPlayIsDrawnWhereANewStageOfThatShapeIsDrawn(int width, int height)
    {
        (int w, int h) before = (Screen.Width, Screen.Height);
        try
        {
            (Screen.Width, Screen.Height) = (width, height);
            Vector2[] fresh;
            float freshScale;
            using (var world = new MainGameWorld(stage: 1))
            {
                fresh = BoardCorners(world);
                freshScale = world.Scene.Stage!.Transform.Parent!.LocalScale.X;
            }

            (Screen.Width, Screen.Height) = (720, 1280);
            using var resized = new MainGameWorld(stage: 1);
            StageController stage = resized.Scene.Stage!;
            (Screen.Width, Screen.Height) = (width, height);
            resized.Context.Host.Step(2);
            Assert.Same(stage, resized.Scene.Stage); // the same play: no reload was needed
            Vector2[] corners = BoardCorners(resized);
            for (int i = 0; i < corners.Length; i++)
            {
                Assert.True(Vector2.Distance(fresh[i], corners[i]) < 1f, $"corner {i} at {corners[i]}, a new stage at {width}x{height} draws it at {fresh[i]}");
            }

            // The next stage is built at the new shape's scale and the view goes home.
            resized.Scene.SetState(GameState.Game);
            resized.Context.Host.Step(3);
            Assert.Equal(freshScale, resized.Scene.Stage!.Transform.Parent!.LocalScale.X, 3);
            Vector2[] reloaded = BoardCorners(resized);
            for (int i = 0; i < corners.Length; i++)
            {
                Assert.True(Vector2.Distance(fresh[i], reloaded[i]) < 1f, $"after a reload corner {i} at {reloaded[i]}, not {fresh[i]}");
            }
        }
        finally
        {
            (Screen.Width, Screen.Height) = before;
        }
    }

    [Fact]
    public void ResizingTheWindowDuringAPlayMovesNoCubeAndScoresNothing()
    {
        (int w, int h) before = (Screen.Width, Screen.Height);
        try
        {
            (Screen.Width, Screen.Height) = (540, 960);
            using var world = new MainGameWorld(stage: 1, autoplay: true);
            Assert.True(world.Context.Host.StepUntil(() => MainGameWorld.Play.Score >= 5, 6000), "the bot scored nothing");
            world.Bot!.Enabled = false;
            world.Context.Host.Step(600); // let the pushed cubes come to rest
            int score = MainGameWorld.Play.Score;
            Vector3[] rest = CubePositions(world);

            foreach (var (width, height) in new[] { (540, 1400), (1440, 3200), (1280, 600), (300, 900), (540, 960) })
            {
                (Screen.Width, Screen.Height) = (width, height);
                world.Context.Host.Step(60);
                Assert.Equal(score, MainGameWorld.Play.Score);
            }
            Vector3[] after = CubePositions(world);
            float moved = rest.Zip(after, Vector3.Distance).Max();
            Assert.True(moved < 0.05f, $"a cube moved {moved:0.000} on the board while the window changed shape");
        }
        finally
        {
            (Screen.Width, Screen.Height) = before;
        }
    }

    /// <summary>The four inner corners of the board's walls on the screen, in pixels.</summary>
    private static Vector2[] BoardCorners(MainGameWorld world)
    {
        BoardBounds board = world.Scene.Stage!.SceneObject.GetComponentInChildren<BoardBounds>()!;
        Camera camera = world.Scene.SceneObject.Scene!.FindComponent<Camera>()!;
        Vector2 half = board.InnerHalfSize;
        return new[] { new Vector3(-half.X, 0, -half.Y), new Vector3(half.X, 0, -half.Y), new Vector3(half.X, 0, half.Y), new Vector3(-half.X, 0, half.Y) }
            .Select(p => camera.WorldToScreenPoint(board.Transform.TransformPoint(p), Screen.Width, Screen.Height, out _))
            .ToArray();
    }

    /// <summary>Every cube's place on the board, in the board's own units.</summary>
    private static Vector3[] CubePositions(MainGameWorld world)
    {
        var board = world.Scene.Stage!.Transform;
        var cubes = new List<CubeDotController>();
        world.Scene.Stage.SceneObject.GetComponentsInChildren(cubes);
        return cubes.Select(c => board.InverseTransformPoint(c.Transform.Position)).ToArray();
    }
}
