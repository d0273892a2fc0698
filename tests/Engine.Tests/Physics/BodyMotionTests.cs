using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Physics;

namespace Coilfall.Engine.Tests.Physics;

[Collection("Global state")]
public sealed class BodyMotionTests
{
    private const float Step = 0.02f;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Adds a force on every physics step for a number of steps.</summary>
    private sealed class Pusher : Component
    {
        public RigidBody? Body;
        public Vector3 Force;
        public int StepsLeft;

        protected internal override void FixedUpdate()
        {
            if (StepsLeft-- > 0)
            {
                Body!.AddForce(Force);
            }
        }
    }

    [Theory]
    [InlineData(true, false, 0.1f)]  // falls and rests with its bottom face on the board (top at y = 0)
    [InlineData(true, true, 0.1f)]   // rigid body added before the collider: same body
    [InlineData(false, false, 1.0f)] // no gravity: hangs where it was put
    public void BoxFallsOntoTheBoardAndRests(bool useGravity, bool bodyFirst, float expectedY)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        var cube = new SceneObject("Cube");
        cube.Transform.Position = new Vector3(0.3f, 1f, -0.2f);
        RigidBody body;
        BoxCollider box;
        if (bodyFirst)
        {
            body = cube.AddComponent<RigidBody>();
            box = cube.AddComponent<BoxCollider>();
        }
        else
        {
            box = cube.AddComponent<BoxCollider>();
            body = cube.AddComponent<RigidBody>();
        }
        body.UseGravity = useGravity;
        box.Size = new Vector3(0.2f); // built at edge 1, resized at runtime

        f.StepSeconds(3);

        // Jitter lets resting contacts sink by about a centimetre.
        Assert.InRange(cube.Transform.Position.Y, expectedY - 0.015f, expectedY + 0.001f);
        Assert.Equal(0.3f, cube.Transform.Position.X, 3);
        Assert.Equal(-0.2f, cube.Transform.Position.Z, 3);
        Assert.True(body.Velocity.Length() < 1e-3f, $"still moving at {body.Velocity}");
        Near(body.Position, cube.Transform.Position);
        Assert.Equal(1f, Quaternion.Dot(body.Rotation, cube.Transform.Rotation), 4);
        Assert.Equal(2, f.World.BodyCount); // board + cube: the collider became the body's shape, no leftover static body
    }

    [Theory]
    [InlineData(10, 0.4f)] // every step: 4 N / 2 kg × 0.02 s = 0.04 m/s per step
    [InlineData(1, 0.04f)] // once: applied in one step only
    [InlineData(0, 0f)]
    public void ForcesChangeVelocityByForceOverMassTimesStep(int forceSteps, float expectedSpeed)
    {
        var f = new PhysicsFixture();
        RigidBody body = PhysicsFixture.Cube("Cube", new Vector3(0f, 5f, 0f), useGravity: false);
        body.Mass = 2f;
        Pusher pusher = body.SceneObject.AddComponent<Pusher>();
        pusher.Body = body;
        pusher.Force = new Vector3(4f, 0f, 0f);
        pusher.StepsLeft = forceSteps;

        f.StepPhysics(1);
        Assert.Equal(forceSteps > 0 ? 0.04f : 0f, body.Velocity.X, 5); // the step a force is added already moves the body
        f.StepPhysics(11);

        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        Assert.Equal(0f, body.Velocity.Y, 5);
    }

    [Fact]
    public void BodyUnderARotatedParentWritesItsPoseBackAndFollowsMovesOfTransformAndParent()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        var root = new SceneObject("Picture");
        root.Transform.Position = new Vector3(2f, 1f, 0f);
        root.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
        RigidBody body = PhysicsFixture.Cube("Cube", new Vector3(2f, 1f, -1f), parent: root.Transform);
        Transform t = body.Transform;
        Near(new Vector3(1f, 0f, 0f), t.LocalPosition); // a quarter turn about y maps local +x to world -z

        f.StepSeconds(3);
        Assert.InRange(t.Position.Y, 0.085f, 0.101f);
        Near(new Vector3(2f, t.Position.Y, -1f), t.Position, 1e-3f);
        Near(t.Position, body.Position);
        Near(root.Transform.InverseTransformPoint(body.Position), t.LocalPosition);
        Assert.True(body.IsSleeping);

        // Game code moves the sleeping cube through its transform: the body follows before the next step.
        t.Position = new Vector3(1f, 0.1f, 1f);
        f.StepPhysics(1);
        Near(new Vector3(1f, 0.1f, 1f), body.Position, 0.01f);

        // Moving the parent carries the child's body along.
        root.Transform.Position += new Vector3(0f, 0f, 2f);
        f.StepPhysics(1);
        Near(new Vector3(1f, 0.1f, 3f), body.Position, 0.01f);
        Near(body.Position, t.Position);
    }

    [Fact]
    public void MovingMagnetPushesARowOfCubesTheSameWayOnEveryRun()
    {
        Vector3[] first = PushRow();
        Vector3[] second = PushRow();

        Assert.Equal(first, second); // bit for bit: single-threaded Jitter and our ordering are deterministic
        for (int i = 0; i < first.Length; i++)
        {
            Assert.True(first[i].X > 1f + 0.25f * i, $"cube {i} was not pushed: {first[i]}");
            Assert.True(first[i].Y > 0.05f, $"cube {i} sank into the board: {first[i]}");
            if (i > 0)
            {
                // Cubes push each other instead of passing through.
                Assert.True(Vector3.Distance(first[i], first[i - 1]) > 0.18f, $"cubes {i - 1} and {i} overlap");
            }
        }
    }

    /// <summary>A kinematic magnet with a solid sphere drives into a row of four cubes for two seconds.</summary>
    private static Vector3[] PushRow()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        var cubes = new RigidBody[4];
        for (int i = 0; i < cubes.Length; i++)
        {
            cubes[i] = PhysicsFixture.Cube($"Cube{i}", new Vector3(1f + 0.25f * i, 0.1f, 0f));
        }
        var magnet = new SceneObject("Magnet");
        magnet.Transform.Position = new Vector3(0f, 0.3f, 0f);
        magnet.AddComponent<SphereCollider>().Radius = 0.3f;
        RigidBody magnetBody = magnet.AddComponent<RigidBody>();
        magnetBody.IsKinematic = true;
        magnetBody.UseGravity = false;
        magnetBody.Velocity = new Vector3(1f, 0f, 0f);

        f.StepSeconds(2);

        Assert.Equal(2f, magnet.Transform.Position.X, 3); // kinematic: contacts do not slow it
        return cubes.Select(c => c.Transform.Position).ToArray();
    }
}
