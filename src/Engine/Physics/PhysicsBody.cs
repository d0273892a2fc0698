using System.Numerics;
using Coilfall.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Coilfall.Engine.Physics;

/// <summary>
/// One Jitter body and the scene object it stands for: the shapes of its solid colliders, and the
/// pose kept in step with the object's transform. Before a step the body follows the transform
/// wherever game code moved it; after a step a moving body writes its pose back. The body listens
/// to its transform, so that the world visits only bodies that were moved or have work queued
/// (most of a board's cubes rest asleep and are never visited).
/// </summary>
internal sealed class PhysicsBody : ITransformListener
{
    private readonly List<Collider> colliders = new();
    // The first collider, asked first for a shape: most bodies have one, and the trigger pass asks for
    // it with every shape it finds, so the list's storage is not touched then.
    private Collider? firstCollider;
    private ParentFrame? frame;
    private Transform? framedParent;
    private int syncedVersion;
    // Whether the transform changed since syncedVersion was taken: the same as comparing the versions,
    // told by the transform itself, so asking does not read the transform (one per cube, scattered).
    private bool transformMoved;
    private int syncedFrameVersion;
    private bool activeBeforeStep;
    private bool writingBack;
    // The next listener of the same transform (several lone colliders on one object are bodies of their own).
    private ITransformListener? nextListener;

    public PhysicsBody(PhysicsWorld world, Transform transform, RigidBody? owner)
    {
        World = world;
        Transform = transform;
        Owner = owner;
        Native = world.World.CreateRigidBody();
        Native.Tag = this;
        if (owner is null)
        {
            Native.MotionType = MotionType.Static;
        }
        Native.Position = PhysicsMath.ToJitter(transform.Position);
        Native.Orientation = PhysicsMath.ToJitter(transform.Rotation);
        syncedVersion = transform.Version;
        PoseVersion = world.NextPoseVersion();
        nextListener = transform.Listener;
        transform.Listener = this;
        // The first sync finds the parent's frame; a body made again stands where its object is now.
        world.Enqueue(this);
        world.NoteMoved(this);
    }

    public PhysicsWorld World { get; }

    public Transform Transform { get; }

    /// <summary>The rigid body component; null for the static body of a lone solid collider.</summary>
    public RigidBody? Owner { get; }

    public JitterBody Native { get; }

    /// <summary>Index in the world's body list.</summary>
    public int Slot { get; set; } = -1;

    /// <summary>Index in the parent frame's user list.</summary>
    public int FrameSlot { get; set; } = -1;

    /// <summary>Waiting in the world's list of bodies to visit before the next step.</summary>
    public bool Queued { get; set; }

    /// <summary>Where the world last noted the body as moved (see <see cref="PhysicsWorld.TryGetMovedSince"/>).</summary>
    public long MovedEntry { get; set; } = -1;

    /// <summary>The step in which the world last visited the body around Jitter's step.</summary>
    public long VisitedStep { get; set; } = -1;

    /// <summary>Whether the body was awake, or was moved, just before the step it was last visited in.</summary>
    public bool ActiveBeforeStep
    {
        get => activeBeforeStep;
        set => activeBeforeStep = value;
    }

    public IReadOnlyList<Collider> Colliders => colliders;

    public bool IsDynamicOrKinematic => Owner is not null;

    public bool DetectCollisions => Owner?.DetectCollisions ?? true;

    /// <summary>
    /// Changes with the native pose (each placement by code or from the transform, each write-back of
    /// a step that moved the body); drawn from the world's one counter, so no two bodies, nor a body
    /// that replaced another, ever share a value.
    /// </summary>
    public long PoseVersion { get; private set; }

    /// <summary>Whether the native pose is the transform's: nothing moved the object itself since the last sync or write-back.</summary>
    public bool IsInSyncWithTransform => !transformMoved && (frame is null || frame.Version == syncedFrameVersion);

    public void AddCollider(Collider collider)
    {
        colliders.Add(collider);
        firstCollider = colliders[0];
        collider.Body = this;
        RebuildShapes();
    }

    public void RemoveCollider(Collider collider)
    {
        colliders.Remove(collider);
        firstCollider = colliders.Count > 0 ? colliders[0] : null;
        collider.Body = null;
        collider.Shape = null;
        RebuildShapes();
    }

    /// <summary>The collider whose shape is <paramref name="shape"/>.</summary>
    public Collider? ColliderOf(RigidBodyShape shape)
    {
        if (firstCollider is { } first && ReferenceEquals(first.Shape, shape))
        {
            return first;
        }
        for (int i = 1; i < colliders.Count; i++)
        {
            if (ReferenceEquals(colliders[i].Shape, shape))
            {
                return colliders[i];
            }
        }
        return null;
    }

    /// <summary>Replaces the body's shapes with fresh ones of its colliders (none while collision detection is off).</summary>
    public void RebuildShapes()
    {
        World.NoteSolidsChanged();
        if (Native.Shapes.Count > 0)
        {
            Native.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        bool detect = DetectCollisions;
        foreach (Collider c in colliders)
        {
            c.Shape = null;
            if (!detect)
            {
                continue;
            }
            RigidBodyShape shape = c.Geometry.CreateShape();
            c.Shape = shape;
            Native.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        ApplyMass();
    }

    public void ApplyMass()
    {
        if (Owner is null)
        {
            return;
        }
        // With no shapes Jitter keeps an identity inertia scaled by the mass.
        Native.SetMassInertia(MathF.Max(Owner.Mass, 1e-6f));
        if (Owner.FreezeRotation)
        {
            Native.AllowedMotion = MotionAxes.Linear;
        }
    }

    /// <summary>Moves the body to its transform if game code moved the transform (or its parents) since the last sync.</summary>
    public void SyncFromTransform(long step)
    {
        Transform t = Transform;
        Transform? parent = t.Parent;
        bool force = false;
        if (!ReferenceEquals(parent, framedParent))
        {
            World.ReleaseFrame(frame, this);
            frame = parent is null ? null : World.AcquireFrame(parent, this);
            framedParent = parent;
            force = true;
        }
        int frameVersion = 0;
        if (frame is not null)
        {
            frame.Refresh(step);
            frameVersion = frame.Version;
        }
        if (!force && t.Version == syncedVersion && frameVersion == syncedFrameVersion)
        {
            return;
        }
        Vector3 position;
        Quaternion rotation;
        if (frame is null)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
        }
        else
        {
            position = Vector3.Transform(t.LocalPosition, frame.ToWorld);
            rotation = Quaternion.Normalize(frame.Rotation * t.LocalRotation);
        }
        MoveNative(position, rotation);
        syncedVersion = t.Version;
        transformMoved = false;
        syncedFrameVersion = frameVersion;
        activeBeforeStep = true;
    }

    /// <summary>Writes the pose of a body that moved in this step back to its transform.</summary>
    public void WriteToTransform()
    {
        if (!activeBeforeStep && !Native.IsActive)
        {
            return;
        }
        PoseVersion = World.NextPoseVersion();
        Vector3 position = PhysicsMath.ToNumerics(Native.Position);
        Quaternion rotation = PhysicsMath.ToNumerics(Native.Orientation);
        Transform t = Transform;
        writingBack = true;
        try
        {
            if (frame is null)
            {
                t.SetLocalPositionAndRotation(position, rotation);
            }
            else
            {
                t.SetLocalPositionAndRotation(Vector3.Transform(position, frame.ToLocal), frame.InverseRotation * rotation);
            }
        }
        finally
        {
            writingBack = false;
        }
        World.NoteMoved(this);
        syncedVersion = t.Version;
        transformMoved = false;
        syncedFrameVersion = frame?.Version ?? 0;
    }

    /// <summary>Puts body and transform at a world pose now (between steps).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        // The transform's change queues the body, so the next step also checks it against a parent's frame.
        Transform.Position = position;
        Transform.Rotation = rotation;
        MoveNative(position, rotation);
        syncedVersion = Transform.Version;
        transformMoved = false;
        if (frame is not null)
        {
            // The transform was placed through the live parent chain; make the next sync compare against it.
            syncedFrameVersion = -1;
        }
    }

    /// <summary>Sets the native pose, touching only what changed: each set wakes the body and drops its cached contacts.</summary>
    private void MoveNative(Vector3 position, Quaternion rotation)
    {
        JVector p = PhysicsMath.ToJitter(position);
        JVector current = Native.Position;
        if (p.X != current.X || p.Y != current.Y || p.Z != current.Z)
        {
            Native.Position = p;
            PoseVersion = World.NextPoseVersion();
            World.NoteMoved(this);
            if (Owner is null)
            {
                World.NoteSolidsChanged(); // a static body is not among the moved rigid bodies
            }
        }
        JQuaternion q = PhysicsMath.ToJitter(rotation);
        JQuaternion currentRotation = Native.Orientation;
        if (q.X != currentRotation.X || q.Y != currentRotation.Y || q.Z != currentRotation.Z || q.W != currentRotation.W)
        {
            Native.Orientation = q;
            PoseVersion = World.NextPoseVersion();
            World.NoteMoved(this);
            if (Owner is null)
            {
                World.NoteSolidsChanged();
            }
        }
    }

    /// <summary>Has the world visit the body before the next step (its rigid body has forces, a move target or drag to apply).</summary>
    public void QueueStepWork() => World.Enqueue(this);

    public void OnTransformChanged(Transform transform)
    {
        if (!writingBack)
        {
            transformMoved = true;
            World.Enqueue(this);
            World.NoteMoved(this);
        }
        nextListener?.OnTransformChanged(transform);
    }

    public void Release()
    {
        World.ReleaseFrame(frame, this);
        frame = null;
        framedParent = null;
        Unlisten();
        foreach (Collider c in colliders)
        {
            c.Body = null;
            c.Shape = null;
        }
        colliders.Clear();
        firstCollider = null;
        Native.Tag = null;
    }

    /// <summary>Takes the body out of its transform's chain of listeners.</summary>
    private void Unlisten()
    {
        Transform t = Transform;
        if (ReferenceEquals(t.Listener, this))
        {
            t.Listener = nextListener;
        }
        else
        {
            for (ITransformListener? at = t.Listener; at is PhysicsBody body; at = body.nextListener)
            {
                if (ReferenceEquals(body.nextListener, this))
                {
                    body.nextListener = nextListener;
                    break;
                }
            }
        }
        nextListener = null;
    }
}
