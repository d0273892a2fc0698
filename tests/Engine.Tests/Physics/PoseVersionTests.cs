using System.Numerics;
using Coilfall.Engine.Physics;

namespace Coilfall.Engine.Tests.Physics;

/// <summary>
/// A body's pose version stays as it is while nothing can have moved the body and changes (or says
/// "unknown") with every way it can move: callers that check many bodies each step pass over the
/// ones whose version they have seen, so a version that stood still through a move would let a
/// body through unchecked.
/// </summary>
[Collection("Global state")]
public sealed class PoseVersionTests
{
    /// <summary>Each way to move a resting cube, and whether its version shows it at once or from the next step (a parent's move is seen when the body follows it).</summary>
    public static TheoryData<string, bool> Moves => new()
    {
        { "position set", true },
        { "transform moved", true },
        { "parent moved", false },
        { "pushed awake", true },
        { "body made again", true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void ASleepingCubesVersionStandsStillUntilSomethingMovesIt(string move, bool seenAtOnce)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        var picture = new Coilfall.Engine.Core.SceneObject("Picture");
        RigidBody body = PhysicsFixture.Cube("Cube", new Vector3(0f, 0.5f, 0f), parent: picture.Transform);
        f.StepSeconds(3);
        Assert.True(body.IsSleeping);
        long rested = body.PoseVersion;
        Assert.True(rested >= 0);
        f.StepPhysics(5);
        Assert.Equal(rested, body.PoseVersion); // asleep: no step moves it

        switch (move)
        {
            case "position set":
                body.Position = new Vector3(1f, 0.1f, 1f);
                break;
            case "transform moved":
                body.Transform.Position = new Vector3(1f, 0.1f, 1f);
                break;
            case "parent moved":
                picture.Transform.Position = new Vector3(0f, 0f, 2f);
                break;
            case "pushed awake":
                body.Velocity = new Vector3(0f, 0f, 1f);
                f.StepPhysics(1);
                break;
            case "body made again":
                body.Enabled = false;
                body.Enabled = true;
                f.StepPhysics(1);
                break;
        }

        if (seenAtOnce)
        {
            Assert.NotEqual(rested, body.PoseVersion);
        }
        // Whatever moved it, the body has followed by the next step and has a new version.
        f.StepPhysics(1);
        Assert.True(body.PoseVersion >= 0);
        Assert.NotEqual(rested, body.PoseVersion);
    }
}
