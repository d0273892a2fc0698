using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Physics;

namespace Coilfall.Engine.Tests.Physics;

/// <summary>
/// A sensor that stands still over sleeping cubes takes its overlaps of the last step again
/// instead of searching the world; each way its overlaps can change while it stands still must
/// still give the events a search would: an enter for a cube that comes in, an exit for one that
/// goes, stays for the ones that rest inside.
/// </summary>
[Collection("Global state")]
public sealed class StillSensorTests
{
    /// <summary>Each change, and what the sensor hears of the cube inside and the cube beside it from the step after.</summary>
    public static TheoryData<string, string, string> Changes => new()
    {
        { "nothing", "Stay", "-" },
        { "inside moved out", "Exit", "-" },
        { "beside moved in", "Stay", "Enter" },
        { "beside pushed in", "Stay", "Enter" },
        { "inside switched off", "Exit", "-" },
        { "inside stops detecting", "Exit", "-" },
        { "inside destroyed", "Exit", "-" },
        { "sensor grown", "Stay", "Enter" },
        { "new cube inside", "Stay", "-" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AStillSensorOverSleepingCubesHearsEveryChange(string change, string inside, string beside)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        SphereCollider sensor = PhysicsFixture.SphereSensor("Sensor", new Vector3(0f, 0.1f, 0f), 0.4f);
        RigidBody a = PhysicsFixture.Cube("Inside", new Vector3(0f, 0.1f, 0f));
        RigidBody b = PhysicsFixture.Cube("Beside", new Vector3(0.9f, 0.1f, 0f));
        f.WatchHandler(sensor.SceneObject);
        f.StepSeconds(3);
        Assert.True(a.IsSleeping && b.IsSleeping);
        f.Events.Clear();
        long from = f.World.StepCount + 1;

        switch (change)
        {
            case "inside moved out":
                a.Transform.Position = new Vector3(-1.5f, 0.1f, 0f);
                break;
            case "beside moved in":
                b.Transform.Position = new Vector3(0.25f, 0.1f, 0.2f);
                break;
            case "beside pushed in":
                b.Velocity = new Vector3(-3f, 0f, 0f);
                break;
            case "inside switched off":
                a.GetComponent<Collider>()!.Enabled = false;
                break;
            case "inside stops detecting":
                a.DetectCollisions = false;
                break;
            case "inside destroyed":
                SceneObject.Destroy(a.SceneObject);
                break;
            case "sensor grown":
                sensor.Radius = 1f;
                break;
            case "new cube inside":
                PhysicsFixture.Cube("New", new Vector3(0.15f, 0.1f, -0.15f));
                break;
        }
        f.StepPhysics(20);

        string[] heard = f.Seen("Sensor", "handler").Select(e => $"{e.Other} {e.Phase}").ToArray();
        // The cube inside: a stay in every step, or its exit in the first one.
        TriggerRecord[] ofInside = f.Seen("Sensor", "handler").Where(e => e.Other == "Inside").ToArray();
        if (inside == "Stay")
        {
            Assert.Equal(Enumerable.Range(0, 20).Select(i => from + i), ofInside.Select(e => e.Step));
            Assert.All(ofInside, e => Assert.Equal("Stay", e.Phase));
        }
        else
        {
            Assert.Equal([("Exit", from)], ofInside.Select(e => (e.Phase, e.Step)));
        }
        // The cube beside: nothing, or one enter followed by a stay in each later step.
        TriggerRecord[] ofBeside = f.Seen("Sensor", "handler").Where(e => e.Other == "Beside").ToArray();
        if (beside == "-")
        {
            Assert.Empty(ofBeside);
        }
        else
        {
            Assert.NotEmpty(ofBeside);
            Assert.Equal("Enter", ofBeside[0].Phase);
            Assert.All(ofBeside.Skip(1), e => Assert.Equal("Stay", e.Phase));
            Assert.Equal(Enumerable.Range(0, ofBeside.Length).Select(i => ofBeside[0].Step + i), ofBeside.Select(e => e.Step));
            Assert.Equal(from + 19, ofBeside[^1].Step);
        }
        if (change == "new cube inside")
        {
            TriggerRecord[] ofNew = f.Seen("Sensor", "handler").Where(e => e.Other == "New").ToArray();
            Assert.Equal("Enter", ofNew[0].Phase);
            Assert.Equal(from, ofNew[0].Step);
            Assert.Equal(20, ofNew.Length);
        }
        Assert.DoesNotContain(heard, h => h.EndsWith("Exit", StringComparison.Ordinal) && inside == "Stay");
    }

    /// <summary>
    /// A still sensor over a resting board while a stream of cubes rolls through it and knocks others
    /// about (many bodies move, most do not): it hears, step by step and in the same order, what a
    /// sensor in the same place that rides a body (and so always searches the world) hears of the
    /// cubes (the board pairs only with the riding one).
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 25)]
    [InlineData(3, 40)]
    public void AStillSensorAmongMovingCubesHearsWhatASearchingSensorHears(int seed, int thrown)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        var random = new Random(seed);
        for (int x = -4; x <= 4; x++)
        {
            for (int z = -4; z <= 4; z++)
            {
                PhysicsFixture.Cube($"Rest {x} {z}", new Vector3(x * 0.3f, 0.1f, z * 0.3f));
            }
        }
        var still = PhysicsFixture.SphereSensor("Still", new Vector3(0f, 0.1f, 0f), 0.8f);
        var carrier = new SceneObject("Carrier");
        carrier.Transform.Position = new Vector3(0f, 0.1f, 0f);
        carrier.AddComponent<RigidBody>().IsKinematic = true;
        SphereCollider riding = PhysicsFixture.SphereSensor("Riding", Vector3.Zero, 0.8f, carrier.Transform);
        f.WatchHandler(still.SceneObject);
        f.WatchHandler(riding.SceneObject);
        f.StepSeconds(3);
        f.Events.Clear();

        for (int i = 0; i < thrown; i++)
        {
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            var from = new Vector3(MathF.Cos(angle) * 2.5f, 0.1f, MathF.Sin(angle) * 2.5f);
            RigidBody cube = PhysicsFixture.Cube($"Thrown {i}", from);
            var towards = new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f);
            cube.Velocity = (towards - from) * (1.5f + (float)random.NextDouble() * 2f);
            f.StepPhysics(1 + random.Next(6));
        }
        f.StepSeconds(2);

        static string[] Heard(PhysicsFixture f, string sensor) => f.Seen(sensor, "handler")
            .Where(e => e.Other is not ("Still" or "Riding" or "Board")).Select(e => $"{e.Step} {e.Phase} {e.Other}").ToArray();
        string[] searched = Heard(f, "Riding");
        Assert.Equal(searched, Heard(f, "Still"));
        Assert.Contains(searched, e => e.Contains(" Enter Thrown", StringComparison.Ordinal));
        Assert.Contains(searched, e => e.Contains(" Exit ", StringComparison.Ordinal));
        Assert.Contains(searched, e => e.Contains(" Stay Rest", StringComparison.Ordinal));
    }
}
