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
    // Bodies to visit before the next step (moved by code, under a moved parent, or with forces,
    // a move target or drag to apply), and the bodies visited around the current step.
    private readonly List<PhysicsBody> queue = new();
    private readonly List<PhysicsBody> visited = new();
    private readonly List<RigidBody> moved = new();
    private long movedBase;
    private long movedRead;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private long nextColliderId;
    private bool stepping;
    private bool multiThreaded = true;
    // Jitter's workers, woken by this world at the start of the current frame (see
    // BeforeFrameSteps), and whether they stay awake between its steps to the frame's end.
    private bool workersWoken;
    private bool holdingWorkers;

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
        // Persistent: Jitter leaves its workers awake after a multithreaded step; this world says when they rest.
        World = new World { Gravity = PhysicsMath.ToJitter(gravity), ThreadModel = World.ThreadModelType.Persistent };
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
            if (!value)
            {
                ReleaseWorkers();
            }
        }
    }

    /// <summary>
    /// Starts Jitter's worker threads now when steps run on them, instead of in the first step
    /// (starting a dozen threads and waiting for each takes ten to twenty milliseconds). Call it on
    /// the loop's thread, between steps.
    /// </summary>
    public void StartWorkersAhead()
    {
        if (multiThreaded && !IsDisposed)
        {
            _ = Jitter2.Parallelization.ThreadPool.Instance;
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
            BeforeJitterStep(step, stepSeconds, lengthChanged);
            t1 = Stopwatch.GetTimestamp();
            try
            {
                World.Step(stepSeconds, MultiThreaded);
            }
            finally
            {
                if (MultiThreaded && !holdingWorkers)
                {
                    workersWoken = false;
                    JitterThreads.PauseWorkers();
                }
            }
            t2 = Stopwatch.GetTimestamp();
            VisitActive(step, before: false);
            for (int i = 0; i < visited.Count; i++)
            {
                PhysicsBody body = visited[i];
                if (body.Owner is not null && body.Slot >= 0)
                {
                    body.WriteToTransform();
                    body.Owner.AfterStep(body.Native);
                }
            }
            visited.Clear();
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

    /// <summary>
    /// Wakes Jitter's worker threads at the start of a frame that will step, so that they are
    /// running by the time the step hands them work (a worker that went to sleep costs the step
    /// its wake-up, a large part of a step of a thousand cubes). They rest again right after each
    /// step, before the scene's own work, drawing and the wait for the display. Where frames follow
    /// one another at once (<see cref="FrameLoop.FramesBackToBack"/>) they stay awake to the end of
    /// the frame's simulation instead: the next frame's step comes within a fraction of a
    /// millisecond and would find them asleep.
    /// </summary>
    void IFixedStepSystem.BeforeFrameSteps()
    {
        if (MultiThreaded && !IsDisposed)
        {
            workersWoken = true;
            holdingWorkers = runtime.Loop.FramesBackToBack;
            JitterThreads.ResumeWorkers();
        }
    }

    /// <summary>Lets Jitter's workers rest once the frame's simulation is over, if they are still awake for it.</summary>
    void IFixedStepSystem.AfterFrameSteps() => ReleaseWorkers();

    private void ReleaseWorkers()
    {
        holdingWorkers = false;
        if (workersWoken)
        {
            workersWoken = false;
            JitterThreads.PauseWorkers();
        }
    }

    private static Jitter2.Parallelization.ThreadPool JitterThreads => Jitter2.Parallelization.ThreadPool.Instance;

    /// <summary>
    /// Visits, in the order of the body list, the bodies that need it before Jitter's step: the ones
    /// whose transform or parent moved (they follow it) and the ones with forces, a move target or
    /// drag to apply. The awake bodies are noted first: they (and the ones moved now) write their
    /// pose back after the step, together with the ones the step woke.
    /// </summary>
    private void BeforeJitterStep(long step, float stepSeconds, bool lengthChanged)
    {
        VisitActive(step, before: true);
        foreach (ParentFrame frame in frames.Values)
        {
            if (frame.Refresh(step))
            {
                List<PhysicsBody> users = frame.Users;
                for (int i = 0; i < users.Count; i++)
                {
                    Enqueue(users[i]);
                }
            }
        }
        if (lengthChanged)
        {
            // Every body's drag depends on the step length.
            for (int i = 0; i < bodies.Count; i++)
            {
                if (bodies[i].Owner is not null)
                {
                    Enqueue(bodies[i]);
                }
            }
        }
        if (queue.Count == 0)
        {
            return;
        }
        // In the order of the body list, as a pass over all of them would: Jitter's results may depend on the order bodies are moved in.
        OrderQueueBySlot();
        for (int i = 0; i < queue.Count; i++)
        {
            PhysicsBody body = queue[i];
            body.Queued = false;
            if (body.Slot < 0)
            {
                continue; // removed since it was queued
            }
            Visit(body, step);
            body.SyncFromTransform(step);
            body.Owner?.BeforeStep(body.Native, stepSeconds, lengthChanged);
        }
        queue.Clear();
    }

    private int[] queueSlots = new int[64];
    private PhysicsBody?[] bySlot = [];

    /// <summary>
    /// Puts the queue in the order of the bodies' slots (unique; a removed body, slot −1, first).
    /// A few bodies are sorted by their slot numbers taken out once; when a good part of a big board
    /// is queued (every cube a field acts on), each is put in its slot and the slots are read in
    /// order, which costs less than sorting them.
    /// </summary>
    private void OrderQueueBySlot()
    {
        Span<PhysicsBody> queued = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(queue);
        if (queued.Length * 16 >= bodies.Count && queued.Length > 64)
        {
            if (bySlot.Length < bodies.Count)
            {
                bySlot = new PhysicsBody?[Math.Max(bodies.Count, bySlot.Length * 2)];
            }
            int removed = 0;
            for (int i = 0; i < queued.Length; i++)
            {
                PhysicsBody body = queued[i];
                if (body.Slot < 0)
                {
                    queued[removed++] = body;
                }
                else
                {
                    bySlot[body.Slot] = body;
                }
            }
            int at = removed;
            for (int slot = 0; slot < bodies.Count && at < queued.Length; slot++)
            {
                if (bySlot[slot] is { } body)
                {
                    queued[at++] = body;
                    bySlot[slot] = null;
                }
            }
            return;
        }
        if (queueSlots.Length < queued.Length)
        {
            queueSlots = new int[Math.Max(queued.Length, queueSlots.Length * 2)];
        }
        Span<int> slots = queueSlots.AsSpan(0, queued.Length);
        for (int i = 0; i < queued.Length; i++)
        {
            slots[i] = queued[i].Slot;
        }
        slots.Sort(queued);
    }

    /// <summary>Notes Jitter's awake bodies for this step's write-back (before the step: as awake before it).</summary>
    private void VisitActive(long step, bool before)
    {
        ReadOnlySpan<Jitter2.Dynamics.RigidBody> active = World.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is PhysicsBody body)
            {
                Visit(body, step);
                if (before)
                {
                    body.ActiveBeforeStep = true;
                }
            }
        }
    }

    private void Visit(PhysicsBody body, long step)
    {
        if (body.VisitedStep != step)
        {
            body.VisitedStep = step;
            body.ActiveBeforeStep = false;
            visited.Add(body);
        }
    }

    /// <summary>Has <paramref name="body"/> visited before the next step (its transform moved, or its rigid body has work for the step).</summary>
    internal void Enqueue(PhysicsBody body)
    {
        if (!body.Queued)
        {
            body.Queued = true;
            queue.Add(body);
        }
    }

    /// <summary>
    /// Notes that the pose of <paramref name="body"/> changed or may have changed (a step moved it,
    /// code placed it, or its object was moved), for <see cref="TryGetMovedSince"/>.
    /// </summary>
    internal void NoteMoved(PhysicsBody body)
    {
        if (body.Owner is not { } owner || body.MovedEntry >= movedRead)
        {
            return; // no rigid body, or already noted and not yet read by anyone
        }
        if (moved.Count >= Math.Max(256, bodies.Count))
        {
            // Full: the older half goes. Readers that keep up (every step) are past it, so a board
            // whose awake bodies fill the list every few steps is not looked at whole each time it
            // does; a reader still in the dropped half is told to look at everything.
            int drop = moved.Count / 2;
            movedBase += drop;
            moved.RemoveRange(0, drop);
        }
        body.MovedEntry = movedBase + moved.Count;
        moved.Add(owner);
    }

    /// <summary>
    /// The rigid bodies whose pose changed or may have changed since <paramref name="cursor"/> (a
    /// physics step moved them, code placed them, or their object was moved; a parent's move shows
    /// once the bodies follow it, in the next step), and moves the cursor past them. False when
    /// that cannot be told (a new cursor is -1, or too much happened since): then look at every
    /// body. Code that checks many bodies after steps visits only these.
    /// </summary>
    public bool TryGetMovedSince(ref long cursor, out ReadOnlySpan<RigidBody> since)
    {
        long end = movedBase + moved.Count;
        bool known = cursor >= movedBase && cursor <= end;
        since = known ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(moved)[(int)(cursor - movedBase)..] : default;
        cursor = end;
        movedRead = Math.Max(movedRead, end);
        return known;
    }

    private long poseVersions;
    private long solidsVersion;

    /// <summary>Moves on whenever a body is added or removed, a body's shapes are rebuilt, a static body moves or a collider is registered or unregistered.</summary>
    internal long SolidsVersion => solidsVersion;

    internal void NoteSolidsChanged() => solidsVersion++;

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
            if (!volume.Place())
            {
                volume.CollectSolids(proxies);
            }
            else if (!volume.KeepSolids(this))
            {
                Jitter2.LinearMath.JBoundingBox bounds = volume.Bounds();
                tree.Query(ref sink, bounds);
                volume.CollectSolids(proxies);
                volume.SolidsFound(this);
            }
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
                    e.Volume.Forget(e.Other);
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
        NoteSolidsChanged();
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
        NoteSolidsChanged();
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
        var orphans = new Collider[body.Colliders.Count];
        for (int i = 0; i < orphans.Length; i++)
        {
            orphans[i] = body.Colliders[i];
        }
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
        NoteSolidsChanged();
        body.Slot = bodies.Count;
        bodies.Add(body);
    }

    private void RemoveBody(PhysicsBody body)
    {
        NoteSolidsChanged();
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

    internal ParentFrame AcquireFrame(Transform parent, PhysicsBody user)
    {
        if (!frames.TryGetValue(parent, out ParentFrame? frame))
        {
            frame = new ParentFrame(parent);
            frames.Add(parent, frame);
        }
        frame.AddUser(user);
        return frame;
    }

    internal void ReleaseFrame(ParentFrame? frame, PhysicsBody user)
    {
        if (frame is null)
        {
            return;
        }
        frame.RemoveUser(user);
        if (frame.Users.Count == 0)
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
        ReleaseWorkers();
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
