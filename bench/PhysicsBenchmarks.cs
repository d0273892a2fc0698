using System.Diagnostics;
using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Coilfall.Engine.Physics.RigidBody;

namespace Coilfall.Bench;

/// <summary>
/// One physics step of a full board: 1024 awake boxes of edge 0.2 on a 0.25 grid on a static
/// ground, the player magnet (a kinematic sphere driven in a circle, with an electrode trigger of
/// radius 1.2 that pulls the cubes inside it every step), two stage magnet triggers and the port
/// trigger. Measured through our layer and, side by side, on a bare Jitter world with the same
/// boxes, ground and magnet sphere (the same pull applied through Jitter's own tree query).
/// </summary>
public static class PhysicsBenchmarks
{
    private const int Side = 32;
    private const float Pitch = 0.25f;
    private const float Edge = 0.2f;
    private const float Dt = 0.02f;
    private const float FieldRadius = 1.2f;
    private const float MagnetRadius = 0.25f;
    private const int Warmup = 250;
    private const int Samples = 400;
    private const double PacedGapMs = 4.0;

    public static void Run(TextWriter output)
    {
        output.WriteLine($"physics: {Side * Side} awake boxes (edge {Edge}, pitch {Pitch}) + ground + magnet sphere + 4 triggers, step {Dt} s, {Environment.ProcessorCount} cores");
        var ours = new LayerScene(multiThreaded: true);
        var bare = new BareScene(multiThreaded: true);
        ours.Run(Warmup);
        bare.Run(Warmup);

        // Back to back, as a loop that only steps physics; then paced, with a frame's worth of
        // other work between steps, as in the game (Jitter's workers go idle between steps).
        foreach (double gap in new[] { 0.0, PacedGapMs })
        {
            (double oursMedian, double bareMedian, double bareFieldMedian) = Compare(ours, bare, gap);
            string mode = gap == 0 ? "back to back" : $"paced, {gap:0} ms between steps";
            output.WriteLine($"  multithreaded, {mode}:");
            output.WriteLine($"    our layer (PhysicsWorld.Step):      median {oursMedian:0.000} ms per step");
            output.WriteLine($"    bare Jitter World.Step:             median {bareMedian:0.000} ms per step ({bareFieldMedian:0.000} ms with the field applied through the tree)");
            output.WriteLine($"    ratio ours / bare World.Step:       {oursMedian / bareMedian:0.00}x (target <= 1.30x)");
            output.WriteLine($"    {ours.Phases()}");
        }
        output.WriteLine($"  cubes inside the player's field per step: {ours.FieldHits / (double)ours.Steps:0.0}; trigger events per step: {ours.Events / (double)ours.Steps:0.0}; contacts: ours {ours.Contacts}, bare {bare.Contacts}");

        (double threadBytes, double totalBytes) = ours.Allocations(500);
        (double bareThread, double bareTotal) = bare.Allocations(500);
        output.WriteLine($"  allocated per step (multithreaded): our layer {threadBytes:0.0} B on the stepping thread, {totalBytes:0.0} B in the process; bare Jitter {bareThread:0.0} B / {bareTotal:0.0} B");

        var single = new LayerScene(multiThreaded: false);
        var bareSingle = new BareScene(multiThreaded: false);
        single.Run(Warmup);
        bareSingle.Run(Warmup);
        (double singleMedian, double bareSingleMedian, _) = Compare(single, bareSingle, 0.0, samples: 100);
        (double singleThread, double singleTotal) = single.Allocations(200);
        (double bareSingleThread, _) = bareSingle.Allocations(200);
        output.WriteLine($"  single-threaded: our layer {singleMedian:0.000} ms, bare {bareSingleMedian:0.000} ms per step ({singleMedian / bareSingleMedian:0.00}x); allocated {singleThread:0.0} B (process {singleTotal:0.0} B), bare {bareSingleThread:0.0} B per step");
    }

    /// <summary>Interleaves rounds of the two scenes so that both see the same machine load.</summary>
    private static (double Ours, double Bare, double BareWithField) Compare(LayerScene ours, BareScene bare, double gapMs, int samples = Samples)
    {
        const int Rounds = 4;
        int per = samples / Rounds;
        var oursTimes = new double[per * Rounds];
        var bareTimes = new double[per * Rounds];
        var bareFieldTimes = new double[per * Rounds];
        ours.ClearPhases();
        for (int round = 0; round < Rounds; round++)
        {
            ours.Measure(oursTimes.AsSpan(round * per, per), gapMs);
            bare.Measure(bareTimes.AsSpan(round * per, per), bareFieldTimes.AsSpan(round * per, per), gapMs);
        }
        return (Median(oursTimes), Median(bareTimes), Median(bareFieldTimes));
    }

    private static void Idle(double milliseconds)
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds)
        {
            Thread.SpinWait(20);
        }
    }

    private static double Median(double[] values)
    {
        double[] copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private static Vector3 GridPosition(int x, int z) => new((x - Side / 2) * Pitch, Edge * 0.5f, (z - Side / 2) * Pitch);

    /// <summary>The magnet drives a circle of radius 2 around the board's centre at 2 m/s.</summary>
    private static Vector3 MagnetVelocity(Vector3 position)
    {
        var flat = new Vector3(position.X, 0f, position.Z);
        Vector3 tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat.LengthSquared() > 1e-6f ? flat : Vector3.UnitX));
        Vector3 radial = flat.LengthSquared() > 1e-6f ? (2f - flat.Length()) * Vector3.Normalize(flat) : Vector3.Zero;
        return tangent * 2f + radial;
    }

    /// <summary>The game's board built from scene objects, stepped through <see cref="PhysicsWorld"/>.</summary>
    private sealed class LayerScene
    {
        private readonly PhysicsWorld world;
        private readonly RigidBody magnet;
        private readonly Field electrodeField;
        private readonly List<StepTimings> phases = new();

        public LayerScene(bool multiThreaded)
        {
            HeadlessHost host = HeadlessHost.Start();
            world = PhysicsWorld.Of(host.Runtime);
            world.MultiThreaded = multiThreaded;
            world.AllowSleeping = false;

            var ground = new SceneObject("Board");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

            // Cubes are copies of a template under the picture root, as the game builds them.
            SceneObject template = SceneObject.CreateTemplate("Cube");
            template.AddComponent<BoxCollider>();
            template.AddComponent<RigidBody>();
            var picture = new SceneObject("Picture");
            for (int x = 0; x < Side; x++)
            {
                for (int z = 0; z < Side; z++)
                {
                    SceneObject cube = SceneObject.Instantiate(template, picture.Transform);
                    cube.Transform.LocalPosition = GridPosition(x, z);
                    cube.GetComponent<BoxCollider>()!.Size = new Vector3(Edge);
                }
            }

            var player = new SceneObject("PlayerMagnet");
            player.Transform.Position = new Vector3(2f, MagnetRadius, 0f);
            player.AddComponent<SphereCollider>().Radius = MagnetRadius;
            magnet = player.AddComponent<RigidBody>();
            magnet.IsKinematic = true;
            magnet.UseGravity = false;
            var electrode = new SceneObject("Electrode");
            electrode.Transform.SetParent(player.Transform, false);
            SphereCollider sphere = electrode.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = FieldRadius;
            electrodeField = electrode.AddComponent<Field>();

            Trigger("StageMagnetA", new Vector3(-2.5f, 0.1f, 2.5f), FieldRadius);
            Trigger("StageMagnetB", new Vector3(2.5f, 0.1f, -2.5f), FieldRadius);
            Trigger("Port", new Vector3(0f, 0.1f, -3.6f), 0.4f);
            host.Step(2); // wake-ups and starts; from here on the world is stepped directly
        }

        public long Steps { get; private set; }

        public long FieldHits => electrodeField.Hits;

        public int Contacts => world.World.RawData.ActiveContacts.Length;

        public long Events => electrodeField.Events;

        private static void Trigger(string name, Vector3 position, float radius)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = position;
            SphereCollider sphere = obj.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = radius;
            obj.AddComponent<EventCounter>();
        }

        public void StepOnce()
        {
            magnet.Velocity = MagnetVelocity(magnet.Position);
            world.Step(Dt);
            Steps++;
        }

        public void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                StepOnce();
            }
        }

        public void Measure(Span<double> times, double gapMs)
        {
            for (int i = 0; i < times.Length; i++)
            {
                Idle(gapMs);
                long start = Stopwatch.GetTimestamp();
                StepOnce();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                phases.Add(world.LastTimings);
            }
        }

        public (double Thread, double Total) Allocations(int steps)
        {
            StepOnce();
            long thread = GC.GetAllocatedBytesForCurrentThread();
            long total = GC.GetTotalAllocatedBytes(true);
            Run(steps);
            return ((GC.GetAllocatedBytesForCurrentThread() - thread) / (double)steps, (GC.GetTotalAllocatedBytes(true) - total) / (double)steps);
        }

        public void ClearPhases() => phases.Clear();

        public string Phases()
        {
            double Phase(Func<StepTimings, long> pick) => Median(phases.Select(t => pick(t) * 1000.0 / Stopwatch.Frequency).ToArray());
            return $"our step by phase (median ms): sync+forces {Phase(t => t.Sync):0.000}, Jitter {Phase(t => t.Jitter):0.000}, write-back {Phase(t => t.WriteBack):0.000}, " +
                $"triggers {Phase(t => t.Triggers):0.000}, events+field {Phase(t => t.Events):0.000}";
        }
    }

    /// <summary>The player's electrode: pulls every cube inside towards its centre, as the game's field does.</summary>
    private sealed class Field : Component, ITriggerHandler
    {
        public long Hits;
        public long Events;

        public void OnTriggerEnter(Collider other) => Events++;

        public void OnTriggerExit(Collider other) => Events++;

        public void OnTriggerStay(Collider other)
        {
            Events++;
            RigidBody? body = other.AttachedRigidBody;
            if (body is null || body.IsKinematic)
            {
                return;
            }
            Vector3 e = Transform.Position;
            Vector3 c = body.Position;
            float d = Vector3.Distance(e, c);
            body.AddForce((e - c) * ((1f - d / FieldRadius) * Dt));
            Hits++;
        }
    }

    private sealed class EventCounter : Component, ITriggerHandler
    {
        public long Events;

        public void OnTriggerEnter(Collider other) => Events++;

        public void OnTriggerStay(Collider other) => Events++;

        public void OnTriggerExit(Collider other) => Events++;
    }

    /// <summary>The same boxes, ground and magnet sphere in a Jitter world used directly.</summary>
    private sealed class BareScene
    {
        private readonly World world;
        private readonly JitterBody magnet;
        private readonly bool multiThreaded;
        private readonly List<IDynamicTreeProxy> hits = new();

        public BareScene(bool multiThreaded)
        {
            this.multiThreaded = multiThreaded;
            world = new World { AllowDeactivation = false };
            JitterBody ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(20f, 1f, 20f));
            ground.Position = new JVector(0f, -0.5f, 0f);
            ground.MotionType = MotionType.Static;
            for (int x = 0; x < Side; x++)
            {
                for (int z = 0; z < Side; z++)
                {
                    JitterBody box = world.CreateRigidBody();
                    box.AddShape(new BoxShape(Edge));
                    box.SetMassInertia(1f);
                    Vector3 p = GridPosition(x, z);
                    box.Position = new JVector(p.X, p.Y, p.Z);
                }
            }
            magnet = world.CreateRigidBody();
            magnet.AddShape(new SphereShape(MagnetRadius));
            magnet.MotionType = MotionType.Kinematic;
            magnet.Position = new JVector(2f, MagnetRadius, 0f);
        }

        public int Contacts => world.RawData.ActiveContacts.Length;

        private void Drive()
        {
            JVector p = magnet.Position;
            Vector3 v = MagnetVelocity(new Vector3(p.X, p.Y, p.Z));
            magnet.Velocity = new JVector(v.X, v.Y, v.Z);
        }

        /// <summary>The electrode's pull, done the bare way: query the tree around the magnet, then test distances.</summary>
        private void ApplyField()
        {
            JVector e = magnet.Position;
            var box = new JBoundingBox(e - new JVector(FieldRadius), e + new JVector(FieldRadius));
            hits.Clear();
            var sink = new Sink(hits);
            world.DynamicTree.Query(ref sink, box);
            foreach (IDynamicTreeProxy proxy in hits)
            {
                if (proxy is not RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } body })
                {
                    continue;
                }
                JVector c = body.Position;
                JVector delta = e - c;
                float d = delta.Length();
                if (d > FieldRadius + Edge)
                {
                    continue;
                }
                JVector impulse = delta * ((1f - d / FieldRadius) * Dt * Dt);
                body.ApplyImpulse(impulse, true);
            }
        }

        public void StepOnce()
        {
            Drive();
            ApplyField();
            world.Step(Dt, multiThreaded);
        }

        public void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                StepOnce();
            }
        }

        public void Measure(Span<double> stepTimes, Span<double> withFieldTimes, double gapMs)
        {
            for (int i = 0; i < stepTimes.Length; i++)
            {
                Idle(gapMs);
                long start = Stopwatch.GetTimestamp();
                Drive();
                ApplyField();
                long stepStart = Stopwatch.GetTimestamp();
                world.Step(Dt, multiThreaded);
                long end = Stopwatch.GetTimestamp();
                stepTimes[i] = Stopwatch.GetElapsedTime(stepStart, end).TotalMilliseconds;
                withFieldTimes[i] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            }
        }

        public (double Thread, double Total) Allocations(int steps)
        {
            StepOnce();
            long thread = GC.GetAllocatedBytesForCurrentThread();
            long total = GC.GetTotalAllocatedBytes(true);
            Run(steps);
            return ((GC.GetAllocatedBytesForCurrentThread() - thread) / (double)steps, (GC.GetTotalAllocatedBytes(true) - total) / (double)steps);
        }

        private readonly struct Sink : ISink<IDynamicTreeProxy>
        {
            private readonly List<IDynamicTreeProxy> items;

            public Sink(List<IDynamicTreeProxy> items)
            {
                this.items = items;
            }

            public void Add(in IDynamicTreeProxy item) => items.Add(item);
        }
    }
}
