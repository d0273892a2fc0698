using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Physics;
using R3;

namespace Coilfall.Engine.Tests.Physics;

/// <summary>A fresh runtime with a single-threaded physics world and builders for boards, cubes and sensors.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture()
    {
        Host = HeadlessHost.Start();
        World = PhysicsWorld.Of(Host.Runtime);
        World.MultiThreaded = false;
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    /// <summary>Events seen by streams and handlers, in delivery order.</summary>
    public List<TriggerRecord> Events { get; } = new();

    /// <summary>Runs frames until <paramref name="steps"/> more physics steps have run (frames are 60 Hz, steps 50 Hz).</summary>
    public void StepPhysics(int steps)
    {
        long target = World.StepCount + steps;
        while (World.StepCount < target)
        {
            Host.Step();
        }
    }

    public void StepSeconds(double seconds) => StepPhysics((int)Math.Round(seconds * 50));

    /// <summary>A static 20 × 1 × 20 board whose top face is at y = 0.</summary>
    public static BoxCollider Board(string name = "Board")
    {
        var board = new SceneObject(name);
        board.Transform.Position = new Vector3(0f, -0.5f, 0f);
        BoxCollider box = board.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, 20f);
        return box;
    }

    /// <summary>A cube of edge <paramref name="edge"/> with a rigid body; the collider is sized after creation, as the game's cubes are.</summary>
    public static RigidBody Cube(string name, Vector3 position, float edge = 0.2f, bool useGravity = true, Transform? parent = null)
    {
        var cube = new SceneObject(name);
        if (parent is not null)
        {
            cube.Transform.SetParent(parent, false);
        }
        cube.Transform.Position = position;
        BoxCollider box = cube.AddComponent<BoxCollider>();
        RigidBody body = cube.AddComponent<RigidBody>();
        body.UseGravity = useGravity;
        box.Size = new Vector3(edge);
        return body;
    }

    public static SphereCollider SphereSensor(string name, Vector3 position, float radius, Transform? parent = null)
    {
        var sensor = new SceneObject(name);
        if (parent is not null)
        {
            sensor.Transform.SetParent(parent, false);
            sensor.Transform.LocalPosition = position;
        }
        else
        {
            sensor.Transform.Position = position;
        }
        SphereCollider sphere = sensor.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        return sphere;
    }

    /// <summary>Records the three streams of <paramref name="collider"/> under the label "stream".</summary>
    public void WatchStreams(Collider collider)
    {
        string owner = collider.Name;
        collider.OnTriggerEnterAsObservable().Subscribe(o => Record(owner, "stream", "Enter", o));
        collider.OnTriggerStayAsObservable().Subscribe(o => Record(owner, "stream", "Stay", o));
        collider.OnTriggerExitAsObservable().Subscribe(o => Record(owner, "stream", "Exit", o));
    }

    /// <summary>Adds a handler component to <paramref name="target"/> that records under the label "handler".</summary>
    public TriggerHandlerProbe WatchHandler(SceneObject target)
    {
        TriggerHandlerProbe probe = target.AddComponent<TriggerHandlerProbe>();
        probe.Fixture = this;
        return probe;
    }

    public void Record(string receiver, string via, string phase, Collider other) =>
        Events.Add(new TriggerRecord(receiver, via, phase, other.Name, World.StepCount));

    public IEnumerable<TriggerRecord> Seen(string receiver, string via) => Events.Where(e => e.Receiver == receiver && e.Via == via);
}

internal readonly record struct TriggerRecord(string Receiver, string Via, string Phase, string Other, long Step);

/// <summary>An <see cref="ITriggerHandler"/> that writes what it receives into the fixture's event list.</summary>
internal sealed class TriggerHandlerProbe : Component, ITriggerHandler
{
    public PhysicsFixture? Fixture { get; set; }

    /// <summary>Extra work done on each stay (for example an electrode's pull).</summary>
    public Action<Collider>? OnStay { get; set; }

    public void OnTriggerEnter(Collider other) => Fixture?.Record(Name, "handler", "Enter", other);

    public void OnTriggerStay(Collider other)
    {
        Fixture?.Record(Name, "handler", "Stay", other);
        OnStay?.Invoke(other);
    }

    public void OnTriggerExit(Collider other) => Fixture?.Record(Name, "handler", "Exit", other);
}
