using System.Numerics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Screens;

[Collection("Global state")]
public sealed class ResultScreenTests
{
    public static TheoryData<int, int, int> Clears => new()
    {
        { 1, 540, 960 }, { 7, 432, 960 }, { 23, 360, 640 }, { 50, 1440, 3200 },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void TheResultKeepsTheFinalScoreAndStageInViewAndCoversNoPartOfThePort(int stageId, int width, int height)
    {
        (int w, int h) before = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (width, height);
        try
        {
            using var world = new MainGameWorld(stage: stageId);
            StageController stage = world.Scene.Stage!;
            int target = stage.ClearCubeCount;
            MainGameWorld.Play.DebugForceClear();
            Assert.True(world.Context.Host.StepUntil(() => world.Scene.State == GameState.Result, 10));
            world.Context.Host.Step(3);

            ResultUI result = MainGameUiScene.Instance!.ResultScreen;
            Assert.True(result.Score!.SceneObject.ActiveInHierarchy && result.Stage!.SceneObject.ActiveInHierarchy);
            Assert.Equal($"{target}/{target}", result.Score.text);
            Assert.Equal($"STAGE {stageId}", result.Stage.text);

            Camera camera = RenderRegistry.For(world.Context.Host.Runtime).Cameras.Single();
            Vector2 port = camera.WorldToScreenPoint(stage.SuctionPort.Transform.Position, width, height, out bool inFront);
            Assert.True(inFront);
            float margin = height * 0.04f; // the port's mouth and the cubes gliding into it
            var graphics = new List<Graphic>();
            result.SceneObject.GetComponentsInChildren(graphics);
            Assert.NotEmpty(graphics);
            foreach (Graphic g in graphics)
            {
                Rect r = g.GetComponent<RectTransform>()!.ScreenRect; // y up
                var topDown = new Rect(r.X, height - r.YMax, r.Width, r.Height);
                bool covers = port.X >= topDown.X && port.X <= topDown.XMax && port.Y >= topDown.Y - margin && port.Y <= topDown.YMax + margin;
                Assert.False(covers, $"{g.SceneObject.Name} {topDown} covers the port at {port} on {width}x{height}");
            }
        }
        finally
        {
            (Screen.Width, Screen.Height) = before;
        }
    }
}
