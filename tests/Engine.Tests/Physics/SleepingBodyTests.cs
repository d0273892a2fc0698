using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Physics;

namespace Coilfall.Engine.Tests.Physics;

/// <summary>
/// The world steps past resting bodies without visiting them, so every way code or a neighbour
/// reaches a sleeping cube must still reach its body: a move through the transform or the parent,
/// a new parent, a force, new drag, a push from another cube. A body left unvisited would stay where
/// it slept (or keep its old drag) while its transform says otherwise.
/// </summary>
[Collection("Global state")]
public sealed class SleepingBodyTests
{
    public static TheoryData<string> Touches => new()
    {
        "transform moved",
        "parent moved",
        "parent changed",
        "force added",
        "drag set",
        "pushed by a neighbour",
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void WhateverReachesASleepingCubeReachesItsBody(string touch)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        var picture = new SceneObject("Picture");
        var other = new SceneObject("OtherPicture");
        other.Transform.Position = new Vector3(-3f, 0f, 0f);
        RigidBody cube = PhysicsFixture.Cube("Cube", new Vector3(0f, 0.1f, 0f), parent: picture.Transform);
        RigidBody neighbour = PhysicsFixture.Cube("Neighbour", new Vector3(1f, 0.1f, 0f), parent: picture.Transform);
        // A twin resting far away gets the same push without the drag, to compare with.
        RigidBody twin = PhysicsFixture.Cube("Twin", new Vector3(0f, 0.1f, 4f), parent: picture.Transform);
        f.StepSeconds(3);
        Assert.True(cube.IsSleeping && neighbour.IsSleeping && twin.IsSleeping);
        Vector3 rest = Native(cube);

        switch (touch)
        {
            case "transform moved":
                cube.Transform.Position = new Vector3(2f, 0.1f, -1f);
                f.StepPhysics(1);
                Near(new Vector3(2f, 0.1f, -1f), Native(cube), 0.01f);
                break;
            case "parent moved":
                picture.Transform.Position = new Vector3(0f, 0f, -2f);
                f.StepPhysics(1);
                Near(rest + new Vector3(0f, 0f, -2f), Native(cube), 0.01f);
                break;
            case "parent changed":
                cube.Transform.SetParent(other.Transform, worldPositionStays: false);
                f.StepPhysics(1);
                Near(other.Transform.Position + cube.Transform.LocalPosition, Native(cube), 0.01f);
                Assert.True(Native(cube).X < -2f);
                break;
            case "force added":
                cube.AddForce(new Vector3(60f, 0f, 0f));
                f.StepPhysics(10);
                Assert.True(Native(cube).X - rest.X > 0.05f, $"the pushed cube stayed at {Native(cube)}");
                break;
            case "drag set":
                cube.Drag = 40f;
                cube.Velocity = new Vector3(0f, 0f, 2f);
                twin.Velocity = new Vector3(0f, 0f, 2f);
                Vector3 twinRest = Native(twin);
                f.StepPhysics(10);
                float dragged = Native(cube).Z - rest.Z;
                float free = Native(twin).Z - twinRest.Z;
                Assert.True(free > 0.05f && dragged < free * 0.5f, $"with drag {dragged}, without {free}");
                break;
            case "pushed by a neighbour":
                neighbour.Velocity = new Vector3(-3f, 0f, 0f);
                f.StepPhysics(25);
                Assert.True(Native(cube).X < rest.X - 0.05f, $"the cube that was hit stayed at {Native(cube)}");
                break;
        }

        // The object shows where the body is, for the moved cube and the ones around it.
        foreach (RigidBody body in new[] { cube, neighbour, twin })
        {
            Near(Native(body), body.Transform.Position, 1e-4f);
        }
    }

    /// <summary>Where Jitter has the body, not what the component answers (which may read the transform).</summary>
    private static Vector3 Native(RigidBody body) => PhysicsMath.ToNumerics(body.Body!.Native.Position);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
