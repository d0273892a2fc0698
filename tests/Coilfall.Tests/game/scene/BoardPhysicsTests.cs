using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Scenes;

/// <summary>The board with its real physics: a finger's drag carries cubes into the port.</summary>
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
        // The cubes in front must travel with it into the port, not spray to the sides.
        MagnetController magnet = world.Scene.PlayerMagnet!;
        Vector3 port = stage.SuctionPort.Transform.Position;
        MainGamePlayModel play = MainGameModel.Instance.Play;
        var finger = new Vector2(270, 200);
        TouchInput.Inject.PointerDown(finger);
        world.Context.Host.Step();
        for (int frame = 0; frame < 600 && magnet.Transform.Position.Z < port.Z + 0.5f && !play.IsClear; frame++)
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
        // Cubes still rolling may yet go in; a clear ends the play at once (the rest are then flown in).
        world.Context.Host.StepUntil(() => play.IsClear, 60);

        int score = play.Score;
        Assert.True(score * 2 >= play.TargetScore, $"one push straight through the picture scored only {score} of {play.TargetScore}");
        Assert.True(cubes.Count(c => !c.IsAlive) >= score);
        Assert.All(cubes.Where(c => !c.IsAlive), c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));
        Assert.True(magnet.Transform.Position.Z > 2f, "the magnet did not travel up the board");
    }
}
