/*
 * Checks trigger events end to end: each world test builds a small scene with PhysicsFixture,
 * attaches stream or handler watchers, runs an exact number of physics steps, and compares the
 * recorded phases, partners and step numbers. Watchers go on before the steps whose events are
 * checked, and step numbers written as plain constants count from a fresh world whose first step
 * is 1. Velocities turn into distances at 50 steps a second, so 2 m/s is 0.04 a step, and start
 * positions are picked so that a boundary falls between two steps. The id-ordering test at the end
 * needs no world and calls the volume's sort directly.
 */
using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Physics;
using R3;

namespace Coilfall.Engine.Tests.Physics;

/// <summary>
/// Xunit does not run classes of one collection in parallel with each other. Scene objects here are
/// made without naming a runtime, so a second fixture starting meanwhile could disturb them.
/// </summary>
[Collection("Global state")]
public sealed class TriggerTests
{
    /// <summary>Drives a kinematic body at a velocity until it reaches a stop on the x axis.</summary>
    private sealed class Drive : Component
    {
        /// <summary>
        /// Must be set before the first FixedUpdate, which uses it without a null check.
        /// </summary>
        public RigidBody? Body;
        public float Speed;
        /// <summary>
        /// Set a little short of the wanted resting place: with 2.99 and 0.04 a step, the body at
        /// 2.96 is driven once more to 3.00 and then stops, and rounding near 3 cannot add a step.
        /// </summary>
        public float StopX;

        /// <summary>
        /// Decides the velocity anew each fixed step from the current position, so the body stops
        /// by itself once it has reached StopX; the comparison is strict, so being exactly there
        /// counts as arrived.
        /// </summary>
        protected internal override void FixedUpdate() =>
            Body!.Velocity = Transform.Position.X < StopX ? new Vector3(Speed, 0f, 0f) : Vector3.Zero;
    }

    /// <summary>
    /// A box put down beside a sphere sensor with its nearest face, edge or corner just inside the
    /// radius (gap −) or just outside (gap +). Turned boxes fill only part of their axis-aligned
    /// bounds and a collider's centre may sit away from its body, so what decides is the box itself.
    /// </summary>
    [Theory]
    [InlineData("face", -1)]
    [InlineData("face", 1)]
    [InlineData("edge", -1)]
    [InlineData("edge", 1)]
    [InlineData("corner", -1)]
    [InlineData("corner", 1)]
    [InlineData("bounds' corner only", -1)]
    [InlineData("bounds' corner only", 1)]
    [InlineData("centre behind the body", -1)]
    [InlineData("centre behind the body", 1)]
    [InlineData("centre before the body", -1)]
    [InlineData("centre before the body", 1)]
    public void ASphereSensorTellsABoxJustInsideItsRadiusFromOneJustOutside(string nearest, int gapSign)
    {
        const float radius = 0.5f;
        const float half = 0.1f;
        // Two millimetres to either side of touching: in the face case the box centre lands at
        // 0.598 (overlap) or 0.602 (none).
        float gap = gapSign * 0.002f;
        var f = new PhysicsFixture();
        SphereCollider sensor = PhysicsFixture.SphereSensor("Sensor", Vector3.Zero, radius);
        f.WatchStreams(sensor);
        // Starts far out at x = 5, so nothing can be recorded before the box is put down, and has
        // no gravity, so it stays at the height it is given.
        RigidBody cube = PhysicsFixture.Cube("Cube", new Vector3(5f, 0f, 0f), edge: 2 * half, useGravity: false);
        BoxCollider box = cube.GetComponent<BoxCollider>()!;
        Quaternion turn = Quaternion.Identity;
        Vector3 at;
        switch (nearest)
        {
            case "face":
                at = new Vector3(radius + half + gap, 0f, 0f);
                break;
            case "edge":
                // A quarter turn about y: a vertical edge points at the sensor.
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                // Half the diagonal of a square face is 0.1 × √2 ≈ 0.1414, so the edge is at 0.498
                // or 0.502 when the centre is at about 0.639 or 0.643.
                at = new Vector3(radius + half * MathF.Sqrt(2f) + gap, 0f, 0f);
                break;
            case "corner":
                // A diagonal of the box points at the sensor.
                turn = FromTo(Vector3.Normalize(new Vector3(-1f, -1f, -1f)), -Vector3.UnitX);
                // Half the space diagonal is 0.1 × √3 ≈ 0.1732, which puts the centre at about
                // 0.671 or 0.675.
                at = new Vector3(radius + half * MathF.Sqrt(3f) + gap, 0f, 0f);
                break;
            case "bounds' corner only":
                // Turned an eighth about y and placed on the diagonal: a face looks at the sensor, while
                // the corner of its axis-aligned bounds reaches a box's half edge further in.
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                // With gap + the face is 0.502 away, but the bounds' nearest corner is only 0.602
                // − 0.2 = 0.402 away, so a test on bounds alone would report a false enter.
                at = Vector3.Normalize(new Vector3(1f, 0f, 1f)) * (radius + half + gap);
                break;
            case "centre behind the body":
                // The body sits at about 0.9 while its box is centred 0.3 nearer the sensor, at
                // 0.598 or 0.602; measuring from the body's position would miss the overlap.
                box.Center = new Vector3(-0.3f, 0f, 0f);
                at = new Vector3(radius + half + gap + 0.3f, 0f, 0f);
                break;
            default:
                // The reverse case: the body itself is at about 0.3, well inside the radius, while
                // its box is centred at 0.598 or 0.602. With gap + nothing may be heard although
                // the body's origin is inside.
                box.Center = new Vector3(0.3f, 0f, 0f);
                at = new Vector3(radius + half + gap - 0.3f, 0f, 0f);
                break;
        }
        // Turned while still far away, so that the later move changes only the position.
        cube.Transform.Rotation = turn;
        f.StepPhysics(2);
        cube.Transform.Position = at; // put down between steps, as game code places a cube
        // Exactly one step: a box that overlaps gives its enter and has no time for a stay.
        f.StepPhysics(1);

        string[] seen = f.Seen("Sensor", "stream").Select(e => e.Phase).ToArray();
        // Compares the whole record, so an event from the two steps spent far away would fail the
        // test too.
        Assert.Equal(gapSign < 0 ? ["Enter"] : Array.Empty<string>(), seen);
    }

    /// <summary>
    /// Builds the shortest turn from one direction to another: the cross product gives the axis and
    /// the arc cosine of the dot product the angle. Both inputs must be unit length and neither
    /// parallel nor opposite, or there is no axis to normalise. The clamp keeps rounding from
    /// pushing the dot product past ±1, where Acos gives NaN. The corner case has a dot product of
    /// 1/√3, a turn of about 54.7°.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 axis = Vector3.Cross(from, to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    [Fact]
    public void BodyCrossingASensorGetsEnterThenStaysThenExitOnBothSidesThroughStreamsAndHandlers()
    {
        // The start at −2.01 rather than −2 matters: from −2 the cube would be at exactly −0.6
        // after 35 steps, and rounding would decide the step of the enter.
        var f = new PhysicsFixture();
        SphereCollider sensor = PhysicsFixture.SphereSensor("Sensor", Vector3.Zero, 0.5f);
        // 2 m/s is 0.04 per step: the box (half edge 0.1) touches the sphere from x = -0.6 to 0.6,
        // so from step 36 (x = -0.57) to step 65 (x = 0.59).
        RigidBody cube = PhysicsFixture.Cube("Cube", new Vector3(-2.01f, 0f, 0f), useGravity: false);
        cube.Velocity = new Vector3(2f, 0f, 0f);
        Collider cubeCollider = cube.GetComponent<Collider>()!;
        f.WatchStreams(sensor);
        f.WatchStreams(cubeCollider);
        f.WatchHandler(sensor.SceneObject);
        f.WatchHandler(cube.SceneObject);

        // The exit comes in step 66 (x = 0.63), so the last 14 steps also show that nothing
        // follows it.
        f.StepPhysics(80);

        // Four records are checked, each receiver through each route, and all must hold the same
        // sequence on the same steps.
        foreach ((string receiver, string other) in new[] { ("Sensor", "Cube"), ("Cube", "Sensor") })
        {
            foreach (string via in new[] { "stream", "handler" })
            {
                TriggerRecord[] seen = f.Seen(receiver, via).ToArray();
                Assert.All(seen, e => Assert.Equal(other, e.Other));
                // Enter in step 36, stays in 37 to 65, which is 29 of them, and the exit in 66: 31
                // events in a row without a gap.
                Assert.Equal(
                    new[] { "Enter" }.Concat(Enumerable.Repeat("Stay", 29)).Append("Exit"),
                    seen.Select(e => e.Phase));
                Assert.Equal(Enumerable.Range(36, 31).Select(s => (long)s), seen.Select(e => e.Step));
            }
        }
        // A trigger gives no contact response: the cube kept its speed.
        Assert.Equal(2f, cube.Velocity.X, 5);
        // 80 steps of 0.04 are 3.2, so the cube ends at 1.19; any slowing inside the sensor would
        // leave it short.
        Assert.Equal(-2.01f + 0.04f * 80, cube.Position.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FallingBodyPassesThroughATriggerUnhindered(bool boxTrigger)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        var slab = new SceneObject("Slab");
        slab.Transform.Position = new Vector3(0f, 1f, 0f);
        Collider trigger;
        if (boxTrigger)
        {
            BoxCollider box = slab.AddComponent<BoxCollider>();
            // The slab spans y = 0.75 to 1.25, so a cube held up by it would rest near 1.35, far
            // from the height expected below.
            box.Size = new Vector3(3f, 0.5f, 3f);
            trigger = box;
        }
        else
        {
            trigger = slab.AddComponent<SphereCollider>();
        }
        trigger.IsTrigger = true;
        f.WatchStreams(trigger);
        RigidBody cube = PhysicsFixture.Cube("Cube", new Vector3(0f, 3f, 0f));

        f.StepSeconds(3);

        // A cube of edge 0.2 rests with its centre at 0.1; the range leaves 0.015 for sinking into
        // the board.
        Assert.InRange(cube.Position.Y, 0.085f, 0.101f); // on the board, not on the trigger
        // Stays are left out because their number depends on the fall speed; one enter and one
        // exit show that the cube went through once and did not bounce back in.
        Assert.Equal(new[] { "Enter", "Exit" }, f.Seen("Slab", "stream").Where(e => e.Phase != "Stay").Select(e => e.Phase));
        Assert.Contains(f.Seen("Slab", "stream"), e => e.Phase == "Stay");
    }

    /// <summary>
    /// B is made before A, so an order by name would give the opposite result. The cubes lie
    /// mirrored at z = ±0.1 and move at 0.02 a step, so both reach x = −0.49, just inside the 0.4
    /// radius, in step 26 of the 30.
    /// </summary>
    [Fact]
    public void TwoBodiesEnteringInOneStepGiveTwoEntersInThatStepInCreationOrder()
    {
        var f = new PhysicsFixture();
        SphereCollider port = PhysicsFixture.SphereSensor("Port", new Vector3(0f, 0.1f, 0f), 0.4f);
        f.WatchStreams(port);
        RigidBody b = PhysicsFixture.Cube("B", new Vector3(-1.01f, 0.1f, 0.1f), useGravity: false);
        RigidBody a = PhysicsFixture.Cube("A", new Vector3(-1.01f, 0.1f, -0.1f), useGravity: false);
        b.Velocity = new Vector3(1f, 0f, 0f);
        a.Velocity = new Vector3(1f, 0f, 0f);

        f.StepPhysics(30);

        TriggerRecord[] enters = f.Seen("Port", "stream").Where(e => e.Phase == "Enter").ToArray();
        Assert.Equal(new[] { "B", "A" }, enters.Select(e => e.Other));
        Assert.Equal(enters[0].Step, enters[1].Step);
    }

    [Fact]
    public void SensorOnAChildOfAMovingMagnetFollowsItAndSeesSleepingCubesEveryStep()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        RigidBody near = PhysicsFixture.Cube("Near", new Vector3(3.01f, 0.1f, 0f));
        RigidBody far = PhysicsFixture.Cube("Far", new Vector3(3.21f, 0.1f, 0f));
        // Time for the cubes to fall asleep before the magnet exists; the test is about sensing
        // bodies that are at rest.
        f.StepSeconds(2);
        Assert.True(near.IsSleeping && far.IsSleeping);

        // Taken before the magnet is made, so the expected enter steps count from the magnet's
        // first step.
        long start = f.World.StepCount;
        var magnet = new SceneObject("Magnet");
        magnet.Transform.Position = new Vector3(0f, 1f, 0f);
        RigidBody magnetBody = magnet.AddComponent<RigidBody>();
        magnetBody.IsKinematic = true;
        Drive drive = magnet.AddComponent<Drive>();
        drive.Body = magnetBody;
        drive.Speed = 2f;
        drive.StopX = 2.99f;
        // The local offset of −0.9 under a magnet at y = 1 puts the sphere at y = 0.1, level with
        // the cubes' centres.
        SphereCollider electrode = PhysicsFixture.SphereSensor("Electrode", new Vector3(0f, -0.9f, 0f), 0.5f, magnet.Transform);
        f.WatchHandler(electrode.SceneObject);
        TriggerHandlerProbe magnetProbe = f.WatchHandler(magnet); // the rigid body's object hears its child's trigger too
        bool sleptAtEnter = false;
        // Reads the sleep state inside the callback, since asking after the run could not tell
        // whether a cube slept at the moment it was entered.
        electrode.OnTriggerEnterAsObservable().Subscribe(c => sleptAtEnter |= c.AttachedRigidBody!.IsSleeping);

        // The run is 125 steps in all: the drive takes the first 75 and the magnet then stands for
        // 50, so both cubes are well inside before stays are counted.
        f.StepSeconds(2.5); // 75 steps: the magnet stops at x = 3 after 75 × 0.04
        long stopped = f.World.StepCount;
        f.StepPhysics(10);

        Assert.True(sleptAtEnter);
        Assert.Equal(3f, electrode.Transform.Position.X, 3);
        // Near enters when the sphere passes x = 2.41 (step 61), Far when it passes 2.61 (step 66).
        Assert.Equal(start + 61, f.Seen("Electrode", "handler").Single(e => e is { Phase: "Enter", Other: "Near" }).Step);
        Assert.Equal(start + 66, f.Seen("Electrode", "handler").Single(e => e is { Phase: "Enter", Other: "Far" }).Step);
        foreach (string cube in new[] { "Near", "Far" })
        {
            // Counts only stays after the magnet stopped, where each of the ten steps must bring
            // one for each cube though nothing moves.
            long[] staySteps = f.Seen("Electrode", "handler").Where(e => e.Phase == "Stay" && e.Other == cube && e.Step > stopped).Select(e => e.Step).ToArray();
            Assert.Equal(Enumerable.Range((int)stopped + 1, 10).Select(s => (long)s), staySteps);
        }
        // The magnet's handler must hear the same events in the same order and steps as the
        // electrode's own.
        Assert.Equal(
            f.Seen("Electrode", "handler").Select(e => (e.Phase, e.Other, e.Step)),
            f.Seen("Magnet", "handler").Select(e => (e.Phase, e.Other, e.Step)));
        Assert.True(near.IsSleeping && far.IsSleeping); // seen without being woken
        Assert.NotNull(magnetProbe);
    }

    [Fact]
    public void CollisionDetectionOffLeavesTriggersAndTheBoardAndOnAgainRestoresBoth()
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        SphereCollider port = PhysicsFixture.SphereSensor("Port", new Vector3(0f, 0.1f, 0f), 0.5f);
        f.WatchStreams(port);
        RigidBody cube = PhysicsFixture.Cube("Cube", new Vector3(0f, 0.1f, 0f));
        f.StepPhysics(5);
        Assert.Equal(new[] { "Enter" }, f.Seen("Port", "stream").Where(e => e.Phase != "Stay").Select(e => e.Phase));

        // The cube loses both its pair with the port and its support from the board, so the exit
        // is due in the next step and the fall begins.
        cube.DetectCollisions = false;
        long off = f.World.StepCount;
        f.StepPhysics(1);
        TriggerRecord exit = Assert.Single(f.Seen("Port", "stream"), e => e.Phase == "Exit");
        Assert.Equal(off + 1, exit.Step);
        Assert.DoesNotContain(f.Seen("Port", "stream"), e => e.Phase == "Stay" && e.Step > off);
        f.StepSeconds(1);
        Assert.True(cube.Position.Y < -1f, $"should have fallen through the board, is at {cube.Position}");

        // Put it back above the board through its transform and switch collisions on again.
        cube.Transform.Position = new Vector3(0f, 0.3f, 0f);
        // Clears the speed gained in the fall, which the cube would otherwise carry back to the
        // board.
        cube.Velocity = Vector3.Zero;
        cube.DetectCollisions = true;
        f.StepSeconds(2);

        Assert.InRange(cube.Position.Y, 0.085f, 0.101f);
        // Put back at y = 0.3 the cube is already within the port's reach, up to 0.6, so there is
        // one new enter and no exit while it settles on the board.
        Assert.Equal(new[] { "Enter", "Exit", "Enter" }, f.Seen("Port", "stream").Where(e => e.Phase != "Stay").Select(e => e.Phase));
    }

    [Theory]
    [InlineData(false)] // the entering body is destroyed
    [InlineData(true)]  // the trigger is destroyed
    public void DestroyingOneSideEndsThePairWithAnExitToTheOtherAndNothingMore(bool destroyTrigger)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Board();
        SphereCollider port = PhysicsFixture.SphereSensor("Port", new Vector3(0f, 0.1f, 0f), 0.5f);
        RigidBody cube = PhysicsFixture.Cube("Cube", new Vector3(0f, 0.1f, 0f));
        f.WatchStreams(port);
        f.WatchStreams(cube.GetComponent<Collider>()!);
        f.WatchHandler(port.SceneObject);
        f.WatchHandler(cube.SceneObject);
        f.StepPhysics(3);
        // Counted while both sides still exist, to compare with afterwards.
        int bodies = f.World.BodyCount;

        SceneObject doomed = destroyTrigger ? port.SceneObject : cube.SceneObject;
        string survivor = destroyTrigger ? "Cube" : "Port";
        SceneObject.Destroy(doomed);
        f.Host.Step(); // destruction happens at the end of the frame
        // The frame may or may not have run a physics step, since frames are 60 Hz and steps 50
        // Hz, so the count is read after it. Clearing then drops the enter and stays, leaving only
        // what follows the destruction.
        long gone = f.World.StepCount;
        f.Events.Clear();
        f.StepPhysics(10);

        // Sorted because the order between handler and stream is not what is tested; the survivor
        // must get one exit by each route.
        Assert.Equal(new[] { ("handler", "Exit"), ("stream", "Exit") }, f.Events.Select(e => (e.Via, e.Phase)).Order());
        Assert.All(f.Events, e => Assert.Equal(survivor, e.Receiver));
        Assert.All(f.Events, e => Assert.True(e.Step <= gone + 1));
        // The port has no rigid body, so destroying it leaves the body count alone and takes only
        // the trigger away.
        Assert.Equal(destroyTrigger ? bodies : bodies - 1, f.World.BodyCount);
        Assert.Equal(destroyTrigger ? 0 : 1, f.World.TriggerCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisablingEitherColliderEndsThePairForBothSidesAndEnablingStartsItAgain(bool disableTrigger)
    {
        var f = new PhysicsFixture();
        SphereCollider sensor = PhysicsFixture.SphereSensor("Sensor", Vector3.Zero, 0.5f);
        RigidBody cube = PhysicsFixture.Cube("Cube", new Vector3(0.2f, 0f, 0f), useGravity: false);
        Collider cubeCollider = cube.GetComponent<Collider>()!;
        f.WatchStreams(sensor);
        f.WatchStreams(cubeCollider);
        // Steps 1 to 3 give the enter and two stays; the switch off then covers steps 4 to 6 and
        // the switch on step 7.
        f.StepPhysics(3);
        Collider switched = disableTrigger ? sensor : cubeCollider;

        switched.Enabled = false;
        f.StepPhysics(3);
        switched.Enabled = true;
        f.StepPhysics(1);

        foreach (string receiver in new[] { "Sensor", "Cube" })
        {
            // The disabled collider hears its own exit as well, and enabling it gives a fresh
            // enter rather than a resumed stay.
            Assert.Equal(
                new[] { ("Enter", 1L), ("Exit", 4L), ("Enter", 7L) },
                f.Seen(receiver, "stream").Where(e => e.Phase != "Stay").Select(e => (e.Phase, e.Step)));
            Assert.DoesNotContain(f.Seen(receiver, "stream"), e => e.Phase == "Stay" && e.Step is >= 4 and <= 7);
        }
    }

    [Fact]
    public void ColliderSwitchedOffInAnEnterCallbackGetsNoLaterEventsOfThatStepNorAnExitForThem()
    {
        // Both sensors overlap the cube in step 1. The test needs the port's enter to be delivered
        // before the electrode's, so that the callback can act in between.
        var f = new PhysicsFixture();
        SphereCollider port = PhysicsFixture.SphereSensor("Port", Vector3.Zero, 0.5f);
        SphereCollider electrode = PhysicsFixture.SphereSensor("Electrode", Vector3.Zero, 1f);
        RigidBody cube = PhysicsFixture.Cube("Cube", Vector3.Zero, useGravity: false);
        f.WatchStreams(port);
        f.WatchStreams(electrode);
        // The port takes the cube in at once, as the suction port does.
        port.OnTriggerEnterAsObservable().Subscribe(other => other.AttachedRigidBody!.DetectCollisions = false);

        f.StepPhysics(5);

        // The port did hear an enter, so it gets the matching exit in step 2. The electrode's
        // enter was dropped, so an exit there would have no partner, and it must hear nothing at
        // all.
        Assert.Equal(new[] { ("Enter", 1L), ("Exit", 2L) }, f.Seen("Port", "stream").Select(e => (e.Phase, e.Step)));
        Assert.Empty(f.Seen("Electrode", "stream"));
        Assert.False(cube.DetectCollisions);
    }

    [Fact]
    public void AnotherSensorsOverlapsGoOnUntouchedWhenOneOfThemIsTakenInOnEntering()
    {
        var f = new PhysicsFixture();
        // Small enough to reach only B, while the electrode's radius of 1 covers A, B and C.
        SphereCollider port = PhysicsFixture.SphereSensor("Port", new Vector3(0.5f, 0f, 0f), 0.15f);
        SphereCollider electrode = PhysicsFixture.SphereSensor("Electrode", Vector3.Zero, 1f);
        PhysicsFixture.Cube("A", new Vector3(-0.5f, 0f, 0f), useGravity: false);
        RigidBody taken = PhysicsFixture.Cube("B", new Vector3(0.5f, 0f, 0f), useGravity: false);
        PhysicsFixture.Cube("C", new Vector3(0f, 0f, 0.5f), useGravity: false);
        f.WatchStreams(electrode);
        port.OnTriggerEnterAsObservable().Subscribe(other => other.AttachedRigidBody!.DetectCollisions = false);

        f.StepPhysics(4);

        // B's enter was dropped (the port took it in first); A and C stay, with no exit and no second enter.
        Assert.False(taken.DetectCollisions);
        // One enter each for A and C in step 1, then a stay each in steps 2 to 4: eight events,
        // and B in none of them.
        Assert.Equal(
            new[] { ("Enter", "A", 1L), ("Enter", "C", 1L) }.Concat(
                Enumerable.Range(2, 3).SelectMany(s => new[] { ("Stay", "A", (long)s), ("Stay", "C", (long)s) })),
            f.Seen("Electrode", "stream").Select(e => (e.Phase, e.Other, e.Step)));
    }

    /// <summary>
    /// A handler component heard from the first event delivered after it was added (even one added
    /// by a stream in the middle of delivering that event) and not after it was destroyed, on the
    /// trigger's object, the other collider's object and the trigger's rigid body's object
    /// (a last stay of -1: the step in which the destroy took effect).
    /// </summary>
    [Theory]
    [InlineData("added to the sensor between steps", "Sensor", 4, 8)]
    [InlineData("added to the cube by the sensor's stream", "Cube", 5, 8)]
    [InlineData("added to the sensor's body by the sensor's stream", "Magnet", 5, 8)]
    [InlineData("added to the sensor's body by a handler on the sensor", "Magnet", 5, 8)]
    [InlineData("on the sensor from the start, destroyed between steps", "Sensor", 2, -1)]
    [InlineData("on the cube from the start, destroyed between steps", "Cube", 2, -1)]
    public void HandlersHearTheEventsOfTheirLifetime(string change, string holder, long firstStay, long lastStay)
    {
        var f = new PhysicsFixture();
        var magnet = new SceneObject("Magnet");
        magnet.AddComponent<RigidBody>().IsKinematic = true;
        SphereCollider sensor = PhysicsFixture.SphereSensor("Sensor", Vector3.Zero, 0.5f, magnet.Transform);
        RigidBody cube = PhysicsFixture.Cube("Cube", Vector3.Zero, useGravity: false);
        SceneObject target = holder switch { "Sensor" => sensor.SceneObject, "Cube" => cube.SceneObject, _ => magnet };
        TriggerHandlerProbe? early = change.Contains("from the start", StringComparison.Ordinal) ? f.WatchHandler(target) : null;
        // Relies on the wording of the case names: only those that add the handler during delivery
        // contain "by ".
        bool during = change.Contains("by ", StringComparison.Ordinal);
        // Adds the probe while the stay of step 5 is being delivered, so the new handler must
        // still hear that same stay. The check on the target's components keeps it from getting a
        // second probe.
        void AddDuring(Collider _)
        {
            if (f.World.StepCount == 5 && !target.Components.OfType<TriggerHandlerProbe>().Any())
            {
                f.WatchHandler(target);
            }
        }
        if (change.Contains("stream", StringComparison.Ordinal))
        {
            sensor.OnTriggerStayAsObservable().Subscribe(AddDuring);
        }
        else if (during)
        {
            // This probe sits on the sensor, while the one under test goes on the magnet, so the
            // guard in AddDuring does not count it.
            f.WatchHandler(sensor.SceneObject).OnStay = AddDuring;
        }

        f.StepPhysics(3); // enter in step 1, stays in 2 and 3
        if (early is not null)
        {
            // Gone at the end of a frame, which may have run a step first: heard up to that step.
            SceneObject.Destroy(early);
            // Runs whole frames rather than steps, because the destroy takes effect at a frame's
            // end whether or not that frame held a step.
            while (!early.IsDestroyed)
            {
                f.Host.Step();
            }
            lastStay = f.World.StepCount;
        }
        else if (!during)
        {
            // Added after step 3, so its first stay is that of step 4.
            f.WatchHandler(target);
        }
        // Without an early handler this ends at step 8, the last stay in those cases. For a
        // destroyed handler these are five more steps that must bring it nothing.
        f.StepPhysics(5);

        long[] stays = f.Seen(holder, "handler").Where(e => e.Phase == "Stay").Select(e => e.Step).ToArray();
        Assert.Equal(Enumerable.Range((int)firstStay, (int)(lastStay - firstStay + 1)).Select(s => (long)s), stays);
    }

    /// <summary>A sensor names the collider of a two-collider body that it touches, also after the first one left the body.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASensorNamesWhichColliderOfABodyItTouches(bool firstRemoved)
    {
        var f = new PhysicsFixture();
        var body = new SceneObject("Body");
        BoxCollider first = body.AddComponent<BoxCollider>();
        first.Size = new Vector3(0.2f);
        first.Center = new Vector3(-3f, 0f, 0f);
        BoxCollider second = body.AddComponent<BoxCollider>();
        second.Size = new Vector3(0.2f);
        second.Center = new Vector3(3f, 0f, 0f);
        body.AddComponent<RigidBody>().UseGravity = false;
        SphereCollider left = PhysicsFixture.SphereSensor("Left", new Vector3(-3f, 0f, 0f), 0.5f);
        SphereCollider right = PhysicsFixture.SphereSensor("Right", new Vector3(3f, 0f, 0f), 0.5f);
        var seen = new List<(string, Collider)>();
        // Keeps the collider itself, not a name, because both colliders sit on the same object.
        left.OnTriggerStayAsObservable().Subscribe(c => seen.Add(("Left", c)));
        right.OnTriggerStayAsObservable().Subscribe(c => seen.Add(("Right", c)));
        if (firstRemoved)
        {
            SceneObject.Destroy(first);
        }

        // Gives the destroy and the first enters time to take effect; after the clear, one more
        // step shows only the stays of the settled state.
        f.StepPhysics(4);
        seen.Clear();
        f.StepPhysics(1);

        Assert.Equal(firstRemoved ? [("Right", second)] : new[] { ("Left", (Collider)first), ("Right", second) }, seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(13)]
    [InlineData(200)]
    public void OverlapSetsAreOrderedById(int count)
    {
        // Seeded with the count, so each size gets the same shuffle on every run.
        var random = new Random(count);
        Collider[] items = Enumerable.Range(1, count).Select(i => (Collider)new SphereCollider { Id = i * 3 }).OrderBy(_ => random.Next()).ToArray();

        long[] ids = new long[count];
        // Sorts the colliders in place and fills ids with their keys in the same order; the array
        // starts as zeros, so the second check proves that it was written. A count of 0 must pass
        // as well.
        TriggerVolume.SortById(items, ids);

        Assert.Equal(Enumerable.Range(1, count).Select(i => (long)i * 3), items.Select(c => c.Id));
        Assert.Equal(items.Select(c => c.Id), ids);
    }
}
