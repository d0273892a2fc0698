using System.Numerics;
using Coilfall.Engine.Physics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Coilfall.Engine.Tests.Physics;

/// <summary>
/// A nudge puts a body where it was asked at once, like a placement, and is noted like one (board
/// bounds and the trigger pass look only at bodies noted as moved); only a short nudge of an awake
/// dynamic body keeps its contacts, every other one is a full placement, which wakes a sleeping body
/// and gives a long move fresh contacts.
/// </summary>
[Collection("Global state")]
public sealed class NudgeTests
{
    /// <summary>The cube's state, how far it is nudged (a part of its 0.2 edge, upwards), and whether its contacts survive.</summary>
    public static TheoryData<string, float, bool> Nudges => new()
    {
        { "awake", 0.1f, true },
        { "awake", 0.45f, true },
        { "awake", 0.6f, false },
        { "asleep", 0.1f, false },
        { "kinematic", 0.1f, false },
    };

    [Theory]
    [MemberData(nameof(Nudges))]
    public void ANudgedCubeStandsWhereItWasPutAndCountsAsMoved(string state, float partOfEdge, bool keepsContacts)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        RigidBody body = PhysicsFixture.Cube("Cube", new Vector3(0.3f, 0.1f, -0.2f));
        // Pressed down and sideways, so it stays awake on the board with its contacts in use.
        body.AddForce(new Vector3(0.5f, -2f, 0f));
        f.StepPhysics(state == "asleep" ? 200 : 3);
        if (state == "kinematic")
        {
            body.IsKinematic = true;
        }
        else if (state == "awake")
        {
            body.AddForce(new Vector3(0.5f, -2f, 0f));
            f.StepPhysics(1);
        }
        JitterBody native = body.Body!.Native;
        Assert.Equal(state == "asleep", body.IsSleeping);
        if (state != "kinematic")
        {
            Assert.Contains(native.Contacts, c => c.Handle.Data.UsageMask != 0);
        }
        long cursor = -1;
        f.World.TryGetMovedSince(ref cursor, out _);
        long pose = body.PoseVersion;
        Vector3 to = body.Position + new Vector3(0f, 0.2f * partOfEdge, 0f);

        body.Nudge(to);

        Assert.Equal(to, body.Position);
        Assert.Equal(to, PhysicsMath.ToNumerics(native.Position));
        Assert.True(Vector3.Distance(to, body.Transform.Position) < 1e-5f, $"the transform is at {body.Transform.Position}");
        Assert.NotEqual(pose, body.PoseVersion);
        Assert.True(f.World.TryGetMovedSince(ref cursor, out ReadOnlySpan<RigidBody> moved));
        Assert.Contains(body, moved.ToArray());
        foreach (var shape in native.Shapes)
        {
            // The shape's box follows at once: queries before the next step find the body where it is.
            Vector3 centre = PhysicsMath.ToNumerics((shape.WorldBoundingBox.Min + shape.WorldBoundingBox.Max) * 0.5f);
            Assert.True(Vector3.Distance(to, centre) < 1e-4f, $"the shape's box is about {centre}");
        }
        Assert.Equal(keepsContacts, native.Contacts.Any(c => c.Handle.Data.UsageMask != 0));

        // The next steps take it on from there: it falls back to the board and rests on it (within
        // the solver's resting depth of about a centimetre), or, kinematic, stays where it was put.
        f.StepPhysics(60);
        float rest = state == "kinematic" ? to.Y : 0.1f;
        Assert.True(MathF.Abs(body.Position.Y - rest) < 0.015f, $"the cube came to rest at {body.Position}");
        Assert.True(body.Position.X is > 0.2f and < 0.6f, $"the cube came to rest at {body.Position}");
    }
}
