using System.Diagnostics;
using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Coilfall.Engine.Physics;

/// <summary>
/// The runtime's physics: a Jitter world stepped once per physics step of the loop. A step
/// (1) moves every body whose transform game code moved, applies the pending move targets and
/// the forces added since the last step (then clears them); (2) steps Jitter; (3) writes each
/// moving body's pose back to its transform; (4) tests the trigger volumes and raises their
/// enter, stay and exit events on the calling thread, all enters first, then stays, then exits,
/// each group ordered by trigger collider and then by the other collider (in the order colliders
/// were first enabled), so a run repeats exactly when <see cref="MultiThreaded"/> is off.
/// </summary>
/// <remarks>
/// A body placed under a parent follows the parent's placement as computed at the start of the
/// step; bodies nested under other moving bodies are not supported.
/// </remarks>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    private static readonly List<PhysicsWorld> Live = new();

    private readonly EngineRuntime runtime;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<TriggerVolume> volumes = new();
    private readonly List<TriggerVolume> retired = new();
    private readonly Dictionary<Transform, ParentFrame> frames = new();
    private readonly List<IDynamicTreeProxy> proxies = new();
    private readonly List<TriggerEvent> enters = new();
    private readonly List<TriggerEvent> stays = new();
    private readonly List<TriggerEvent> exits = new();
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private long nextColliderId;
    private bool stepping;
    private bool multiThreaded = true;

    static PhysicsWorld()
    {
        // Tests and restarts create fresh runtimes; release the native buffers of the worlds they leave behind.
        EngineRuntime.Started += static started =>
        {
            PhysicsWorld[] worlds;
            lock (Live)
            {
                worlds = Live.ToArray();
            }
            foreach (PhysicsWorld world in worlds)
            {
                if (world.runtime != started)
                {
                    world.Dispose();
                }
            }
        };
    }

    private PhysicsWorld(EngineRuntime runtime)
    {
        this.runtime = runtime;
        World = new World { Gravity = PhysicsMath.ToJitter(gravity) };
        lock (Live)
        {
            Live.Add(this);
        }
    }

    /// <summary>The world of <paramref name="runtime"/>, created and attached to its physics steps on first use.</summary>
    public static PhysicsWorld Of(EngineRuntime runtime)
    {
        PhysicsWorld? world = runtime.GetService<PhysicsWorld>();
        if (world is not null)
        {
            return world;
        }
        world = new PhysicsWorld(runtime);
        runtime.SetService(world);
        runtime.FixedStepSystems.Add(world);
        return world;
    }

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (!IsDisposed)
            {
                World.Gravity = PhysicsMath.ToJitter(value);
            }
        }
    }

    /// <summary>
    /// Step Jitter on its worker threads. Turn off where results must repeat bit for bit: the world
    /// then also solves contacts in a fixed order, as Jitter's regular solver order depends on how
    /// its contact lists happened to be filled.
    /// </summary>
    public bool MultiThreaded
    {
        get => multiThreaded;
        set
        {
            multiThreaded = value;
            World.SolveMode = value ? SolveMode.Regular : SolveMode.Deterministic;
        }
    }

    /// <summary>Bodies that rest for a second fall asleep until something touches or moves them.</summary>
    public bool AllowSleeping
    {
        get => World.AllowDeactivation;
        set => World.AllowDeactivation = value;
    }

    public long StepCount { get; private set; }

    /// <summary>Length of the last step in seconds (0 before the first).</summary>
    public float LastStepSeconds { get; private set; }

    public int BodyCount => bodies.Count;

    public int TriggerCount => volumes.Count;

    public bool IsDisposed { get; private set; }

    internal World World { get; }

    public void Step(float stepSeconds)
    {
        if (IsDisposed || stepSeconds <= 0f)
        {
            return;
        }
        if (stepping)
        {
            throw new InvalidOperationException("the physics world is already stepping");
        }
        stepping = true;
        long t0 = Stopwatch.GetTimestamp();
        long t1 = t0;
        long t2 = t0;
        long t3 = t0;
        try
        {
            long step = StepCount + 1;
            bool lengthChanged = stepSeconds != LastStepSeconds;
            LastStepSeconds = stepSeconds;
            for (int i = 0; i < bodies.Count; i++)
            {
                PhysicsBody body = bodies[i];
                body.SyncFromTransform(step);
                body.Owner?.BeforeStep(body.Native, stepSeconds, lengthChanged);
            }
            t1 = Stopwatch.GetTimestamp();
            World.Step(stepSeconds, MultiThreaded);
            t2 = Stopwatch.GetTimestamp();
            for (int i = 0; i < bodies.Count; i++)
            {
                PhysicsBody body = bodies[i];
                if (body.Owner is not null)
                {
                    body.WriteToTransform();
                    body.Owner.AfterStep(body.Native);
                }
            }
            StepCount = step;
            t3 = Stopwatch.GetTimestamp();
            UpdateTriggers();
        }
        finally
        {
            stepping = false;
        }
        long t4 = Stopwatch.GetTimestamp();
        Dispatch();
        LastTimings = new StepTimings(t1 - t0, t2 - t1, t3 - t2, t4 - t3, Stopwatch.GetTimestamp() - t4);
    }

    private long poseVersions;

    /// <summary>The next value of the bodies' pose versions: one counter for the whole world.</summary>
    internal long NextPoseVersion() => ++poseVersions;

    /// <summary>Where the last step's time went, in <see cref="Stopwatch"/> ticks.</summary>
    internal StepTimings LastTimings { get; private set; }

    private void UpdateTriggers()
    {
        DynamicTree tree = World.DynamicTree;
        var sink = new ProxySink(proxies);
        for (int i = 0; i < volumes.Count; i++)
        {
            TriggerVolume volume = volumes[i];
            proxies.Clear();
            if (volume.Place())
            {
                Jitter2.LinearMath.JBoundingBox bounds = volume.Bounds();
                tree.Query(ref sink, bounds);
            }
            volume.CollectSolids(proxies);
        }
        proxies.Clear();
        for (int i = 0; i < volumes.Count; i++)
        {
            TriggerVolume a = volumes[i];
            if (!a.IsLive)
            {
                continue;
            }
            for (int j = i + 1; j < volumes.Count; j++)
            {
                TriggerVolume b = volumes[j];
                if (b.IsLive && (a.AttachedBody is not null || b.AttachedBody is not null) && a.AttachedBody != b.AttachedBody && a.TouchesVolume(b))
                {
                    a.AddOverlap(b.Collider);
                }
            }
        }
        for (int i = 0; i < volumes.Count; i++)
        {
            volumes[i].Commit(enters, stays, exits);
        }
        for (int i = 0; i < retired.Count; i++)
        {
            retired[i].EndAll(exits);
        }
        retired.Clear();
    }

    private void Dispatch()
    {
        try
        {
            Deliver(enters, TriggerPhase.Enter);
            Deliver(stays, TriggerPhase.Stay);
            Deliver(exits, TriggerPhase.Exit);
        }
        finally
        {
            enters.Clear();
            stays.Clear();
            exits.Clear();
        }
    }

    private static void Deliver(List<TriggerEvent> events, TriggerPhase phase)
    {
        for (int i = 0; i < events.Count; i++)
        {
            TriggerEvent e = events[i];
            // A collider switched off by an earlier callback of this step gets no further enter or
            // stay. A pair that never got its enter is dropped, so no exit follows; the others end next step.
            if (phase != TriggerPhase.Exit && (!TakesPart(e.Trigger) || !TakesPart(e.Other)))
            {
                if (phase == TriggerPhase.Enter)
                {
                    e.Volume.Overlaps.Remove(e.Other);
                }
                continue;
            }
            e.Trigger.Deliver(phase, e.Other);
            e.Other.Deliver(phase, e.Trigger);
        }
    }

    private static bool TakesPart(Collider c) =>
        c.IsActiveAndEnabled && (c.Volume is not null ? (c.AttachedRigidBody?.DetectCollisions ?? true) : c.Shape is not null);

    internal void Register(Collider collider)
    {
        if (IsDisposed || collider.Volume is not null || collider.Body is not null)
        {
            return;
        }
        collider.World = this;
        if (collider.Id == 0)
        {
            collider.Id = ++nextColliderId;
        }
        collider.RefreshGeometry();
        if (collider.IsTrigger)
        {
            TriggerVolume? volume = null;
            for (int i = 0; i < retired.Count; i++)
            {
                if (retired[i].Collider == collider)
                {
                    // Switched off and on between two steps: its overlaps continue.
                    volume = retired[i];
                    retired.RemoveAt(i);
                    break;
                }
            }
            volume ??= new TriggerVolume(collider);
            volume.OnGeometryChanged();
            int at = volumes.Count;
            while (at > 0 && volumes[at - 1].Collider.Id > collider.Id)
            {
                at--;
            }
            volumes.Insert(at, volume);
            collider.Volume = volume;
            return;
        }
        RigidBody? owner = collider.GetComponent<RigidBody>();
        if (owner is { Enabled: true, Body: null, IsDestroyed: false } && !owner.DestroyRequested && owner.SceneObject.ActiveInHierarchy)
        {
            // A template copy enables its collider before the rigid body next to it: create the body
            // now rather than a static body that would be replaced a moment later.
            Register(owner);
        }
        if (owner?.Body is { } owned && owned.World == this)
        {
            owned.AddCollider(collider);
            return;
        }
        var body = new PhysicsBody(this, collider.Transform, null);
        AddBody(body);
        body.AddCollider(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Volume is { } volume)
        {
            volumes.Remove(volume);
            collider.Volume = null;
            if (volume.Overlaps.Count > 0)
            {
                retired.Add(volume);
            }
        }
        else if (collider.Body is { } body)
        {
            if (body.Owner is null)
            {
                RemoveBody(body);
            }
            else
            {
                body.RemoveCollider(collider);
            }
        }
        collider.World = null;
    }

    /// <summary>Rebuilds a collider's shape after its size, radius or centre changed.</summary>
    internal void Rebuild(Collider collider)
    {
        if (IsDisposed)
        {
            return;
        }
        collider.RefreshGeometry();
        collider.Volume?.OnGeometryChanged();
        collider.Body?.RebuildShapes();
    }

    internal void Register(RigidBody rigidBody)
    {
        if (IsDisposed || rigidBody.Body is not null)
        {
            return;
        }
        var body = new PhysicsBody(this, rigidBody.Transform, rigidBody);
        rigidBody.Body = body;
        rigidBody.Configure(body.Native);
        AddBody(body);
        IReadOnlyList<Component> components = rigidBody.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Solid colliders enabled before the rigid body stood as static bodies; they become its shapes.
            if (components[i] is Collider { Body: { Owner: null } standalone } collider && standalone.World == this)
            {
                RemoveBody(standalone);
                collider.World = this;
                body.AddCollider(collider);
            }
        }
        body.RebuildShapes();
    }

    internal void Unregister(RigidBody rigidBody)
    {
        if (rigidBody.Body is not { } body)
        {
            return;
        }
        Collider[] orphans = body.Colliders.ToArray();
        RemoveBody(body);
        rigidBody.Body = null;
        foreach (Collider collider in orphans)
        {
            collider.World = null;
            // Without its rigid body a running solid collider stands as a static body again.
            if (collider.IsActiveAndEnabled && !collider.SceneObject.DestroyRequested)
            {
                Register(collider);
            }
        }
    }

    private void AddBody(PhysicsBody body)
    {
        body.Slot = bodies.Count;
        bodies.Add(body);
    }

    private void RemoveBody(PhysicsBody body)
    {
        int slot = body.Slot;
        if (slot < 0)
        {
            return;
        }
        int last = bodies.Count - 1;
        if (slot != last)
        {
            bodies[slot] = bodies[last];
            bodies[slot].Slot = slot;
        }
        bodies.RemoveAt(last);
        body.Slot = -1;
        if (!IsDisposed)
        {
            World.Remove(body.Native);
        }
        body.Release();
    }

    internal ParentFrame AcquireFrame(Transform parent)
    {
        if (!frames.TryGetValue(parent, out ParentFrame? frame))
        {
            frame = new ParentFrame(parent);
            frames.Add(parent, frame);
        }
        frame.Users++;
        return frame;
    }

    internal void ReleaseFrame(ParentFrame? frame)
    {
        if (frame is null)
        {
            return;
        }
        frame.Users--;
        if (frame.Users <= 0)
        {
            frames.Remove(frame.Parent);
        }
    }

    /// <summary>Frees Jitter's buffers; the world does nothing afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        lock (Live)
        {
            Live.Remove(this);
        }
        World.Dispose();
    }

    /// <summary>Collects tree query hits into a list without boxing or delegates.</summary>
    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> items;

        public ProxySink(List<IDynamicTreeProxy> items)
        {
            this.items = items;
        }

        public void Add(in IDynamicTreeProxy item) => items.Add(item);
    }
}
