using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Physics;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Scenes;

/// <summary>The board with its real physics: a finger's drag carries cubes into the port.</summary>
[Collection("Global state")]
public sealed class BoardPhysicsTests
{
    [Theory]
    [InlineData(3f)]
    [InlineData(3.25f)]
    [InlineData(3.5f)]
    [InlineData(3.75f)]
    [InlineData(4f)]
    [InlineData(4.5f)]
    public void ADragSweepsCubesIntoThePort(float pixelsPerFrame)
    {
        using var world = new MainGameWorld(stage: 1);
        PhysicsWorld.Of(world.Context.Host.Runtime).MultiThreaded = false; // one thread: the same play every run
        StageController stage = world.Scene.Stage!;
        var cubes = new List<CubeDotController>();
        stage.Generator.SceneObject.GetComponentsInChildren(cubes);
        world.Context.Host.StepSeconds(1.0); // let the cubes settle on the board
        Assert.All(cubes, c => Assert.InRange(c.Transform.Position.Y, 0.07f, 0.13f));
        Assert.All(cubes, c => Assert.True(c.IsAlive));

        // The newcomer's move: a finger pressed low on the screen and dragged straight up at an
        // unhurried to a brisk pace (180-270 px/s) runs the magnet from its start up the middle of the board,
        // through the picture, to the port; then back down and up once more. The cubes in front must
        // travel with it into the port, not spray to the sides, and two such pushes clear the stage.
        MagnetController magnet = world.Scene.PlayerMagnet!;
        Vector3 port = stage.SuctionPort.Transform.Position;
        Vector3 start = magnet.Transform.Position;
        MainGamePlayModel play = MainGameModel.Instance.Play;
        float furthest = start.Z;
        for (int push = 0; push < 2 && !play.IsClear; push++)
        {
            Drag(world, pixelsPerFrame, () => magnet.Transform.Position.Z >= port.Z + 0.5f || play.IsClear);
            furthest = Math.Max(furthest, magnet.Transform.Position.Z);
            Drag(world, -2 * pixelsPerFrame, () => magnet.Transform.Position.Z <= start.Z + 0.3f || play.IsClear);
        }
        // Cubes still rolling may yet go in; a clear ends the play at once (the rest are then flown in).
        world.Context.Host.StepUntil(() => play.IsClear, 60);

        int score = play.Score;
        Assert.True(play.IsClear, $"two pushes straight through the picture scored only {score} of {play.TargetScore}");
        Assert.True(cubes.Count(c => !c.IsAlive) >= score);
        Assert.All(cubes.Where(c => !c.IsAlive), c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));
        Assert.True(furthest > 2f, "the magnet did not travel up the board");
    }

    /// <summary>
    /// One finger dragged straight up (or down) the screen by a step a frame until <paramref name="done"/>,
    /// lifted and pressed again at the other end when it would leave the screen, as on a phone.
    /// </summary>
    private static void Drag(MainGameWorld world, float step, Func<bool> done)
    {
        const float Low = 200, High = 900;
        var finger = new Vector2(270, step > 0 ? Low : High);
        TouchInput.Inject.PointerDown(finger);
        world.Context.Host.Step();
        for (int frame = 0; frame < 600 && !done(); frame++)
        {
            finger += new Vector2(0, step);
            if (finger.Y is > High or < Low)
            {
                TouchInput.Inject.PointerUp(finger);
                world.Context.Host.Step();
                finger = new Vector2(270, step > 0 ? Low : High);
                TouchInput.Inject.PointerDown(finger);
            }
            else
            {
                TouchInput.Inject.PointerMove(finger);
            }
            world.Context.Host.Step();
        }
        TouchInput.Inject.PointerUp(finger);
        world.Context.Host.Step();
    }
}
