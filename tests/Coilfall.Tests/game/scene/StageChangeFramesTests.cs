using Coilfall.Engine.Core;
using Coilfall.Engine.Rendering;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Scene;

/// <summary>What the window would draw in the frames around a stage change, read at the host's drawing point.</summary>
[Collection("Global state")]
public sealed class StageChangeFramesTests
{
    public enum Change
    {
        Clear,
        Reset,
    }

    [Theory]
    [InlineData(Change.Clear)]
    [InlineData(Change.Reset)]
    public void NoFrameDrawsTheOldAndTheNewStagesPortsTogether(Change change)
    {
        using var world = new MainGameWorld(stage: 1);
        RenderRegistry registry = RenderRegistry.For(world.Context.Host.Runtime);
        var portsPerFrame = new List<int>();
        world.Context.Host.Runtime.Loop.Render = () => portsPerFrame.Add(DrawnPorts(registry));
        StageController first = world.Scene.Stage!;
        world.Context.Host.Step(3);

        if (change == Change.Clear)
        {
            MainGameModel.Instance.Play.DebugForceClear();
        }
        else
        {
            world.Scene.SetState(GameState.Game);
        }
        Assert.True(world.Context.Host.StepUntil(() => world.Scene.Stage != first && world.Scene.State == GameState.Game, 60 * 30));
        world.Context.Host.Step(5);

        Assert.All(portsPerFrame, drawn => Assert.InRange(drawn, 0, 1));
        Assert.Equal(1, portsPerFrame[^1]);
    }

    /// <summary>Ports with a drawn hole: the hole is the port's dark disc on the board.</summary>
    private static int DrawnPorts(RenderRegistry registry)
    {
        int ports = 0;
        foreach (MeshRenderer renderer in registry.Renderers)
        {
            if (renderer.Visible && renderer.IsActiveAndEnabled && renderer.SceneObject.Name == "Hole"
                && renderer.Transform.Parent?.SceneObject.Name == "Port")
            {
                ports++;
            }
        }
        return ports;
    }
}
