using Coilfall.Engine.Platform;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Scene;

[Collection("Global state")]
public sealed class BoardFitTests
{
    [Fact]
    public void TheBoardRefitsWhenTheWindowChangesShapeDuringAPlay()
    {
        (int w, int h) before = (Screen.Width, Screen.Height);
        try
        {
            (Screen.Width, Screen.Height) = (1080, 1920);
            using var world = new MainGameWorld(stage: 1);
            StageController stage = world.Scene.Stage!;
            var parent = stage.Transform.Parent!;
            Assert.Equal(1f, parent.LocalScale.X, 3);

            foreach (var (width, height, scale) in new[] { (1080, 2400, 0.8f), (540, 960, 1f), (1440, 3200, 0.8f), (720, 1280, 1f) })
            {
                (Screen.Width, Screen.Height) = (width, height);
                world.Context.Host.Step(2);
                Assert.Same(stage, world.Scene.Stage); // the same play: no reload was needed
                Assert.Equal(scale, parent.LocalScale.X, 3);
                Assert.Equal(scale, parent.LocalScale.Z, 3);
            }
        }
        finally
        {
            (Screen.Width, Screen.Height) = before;
        }
    }
}
