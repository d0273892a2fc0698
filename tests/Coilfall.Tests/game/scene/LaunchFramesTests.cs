using Coilfall.Engine.Rendering;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Scene;

/// <summary>What the window would draw in the first frames after launch, read at the host's drawing point.</summary>
[Collection("Global state")]
public sealed class LaunchFramesTests
{
    [Fact]
    public void NoFrameDrawsAStageBeforeItIsPrepared()
    {
        using var context = new GameTestContext();
        GameApplication.Start(context.Host.Runtime, CommandLine.Parse(new[] { "--headless", "--frames", "1", "--stage", "1" }));
        RenderRegistry registry = RenderRegistry.For(context.Host.Runtime);
        var faults = new List<string>();
        int framesWithBoard = 0;
        long frame = 0;
        context.Host.Runtime.Loop.Render = () =>
        {
            frame++;
            bool guide = false, board = false, magnet = false;
            foreach (MeshRenderer r in registry.Renderers)
            {
                if (!r.Visible || !r.IsActiveAndEnabled)
                {
                    continue;
                }
                string path = PathOf(r);
                guide |= path.Contains("LayoutGuide", StringComparison.Ordinal);
                board |= path.Contains("/Board/", StringComparison.Ordinal);
                magnet |= path.Contains("PlayerMagnet", StringComparison.Ordinal);
            }
            GameUI? screen = MainGameUiScene.Instance?.GameScreen;
            bool hud = screen is not null && screen.SceneObject.ActiveInHierarchy;
            if (guide)
            {
                faults.Add($"frame {frame} draws the stage's layout guide");
            }
            if (magnet && !board)
            {
                faults.Add($"frame {frame} draws the player's magnet without a board");
            }
            if (hud && (!board || screen!.Score!.text.EndsWith("/0", StringComparison.Ordinal)))
            {
                faults.Add($"frame {frame} shows the score \"{screen!.Score!.text}\" {(board ? "before the play started" : "without a board")}");
            }
            if (board)
            {
                framesWithBoard++;
            }
        };
        context.Host.Step(240);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(framesWithBoard > 100);
    }

    private static string PathOf(MeshRenderer r)
    {
        string path = "";
        for (var t = r.Transform; t is not null; t = t.Parent)
        {
            path = "/" + t.SceneObject.Name + path;
        }
        return path;
    }
}
