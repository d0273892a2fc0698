using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Scenes;

/// <summary>The board with its real physics: a finger's drag sweeps cubes into the port.</summary>
[Collection("Global state")]
public sealed class BoardPhysicsTests
{
    [Fact]
    public void ADragSweepsCubesIntoThePort()
    {
        using var world = new MainGameWorld(stage: 1);
        StageController stage = world.Scene.Stage!;
        var cubes = new List<CubeDotController>();
        stage.Generator.SceneObject.GetComponentsInChildren(cubes);
        world.Context.Host.StepSeconds(1.0); // let the cubes settle on the board
        Assert.All(cubes, c => Assert.InRange(c.Transform.Position.Y, 0.07f, 0.13f));
        Assert.All(cubes, c => Assert.True(c.IsAlive));

        // A finger pressed low on the screen and dragged straight up, three pixels a frame: the
        // magnet runs from its start up the middle of the board, through the picture, to the port.
        MagnetController magnet = world.Scene.PlayerMagnet!;
        Vector3 port = stage.SuctionPort.Transform.Position;
        var finger = new Vector2(270, 200);
        TouchInput.Inject.PointerDown(finger);
        world.Context.Host.Step();
        for (int frame = 0; frame < 600 && magnet.Transform.Position.Z < port.Z + 0.5f; frame++)
        {
            finger += new Vector2(0, 3);
            if (finger.Y > 900)
            {
                TouchInput.Inject.PointerUp(finger);
                world.Context.Host.Step();
                finger = new Vector2(270, 200);
                TouchInput.Inject.PointerDown(finger);
            }
            else
            {
                TouchInput.Inject.PointerMove(finger);
            }
            world.Context.Host.Step();
        }
        TouchInput.Inject.PointerUp(finger);
        world.Context.Host.StepSeconds(1.0);

        int score = MainGameModel.Instance.Play.Score;
        Assert.True(score >= 1, "the sweep scored nothing");
        Assert.Equal(score, cubes.Count(c => !c.IsAlive));
        Assert.All(cubes.Where(c => !c.IsAlive), c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));
        Assert.True(magnet.Transform.Position.Z > 2f, "the magnet did not travel up the board");
    }
}
