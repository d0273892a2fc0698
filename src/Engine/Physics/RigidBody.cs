using System.Numerics;
using Coilfall.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Coilfall.Engine.Physics;

/// <summary>
/// Makes its object a simulated body: dynamic (moved by gravity, forces and contacts) or kinematic
/// (moved only by the velocity game code sets, pushing dynamic bodies out of its way). The solid
/// colliders on the same object form its shape. The body exists while the component is enabled;
/// game code may move the transform at any time and the body follows it before the next step.
/// </summary>
public sealed class RigidBody : Component
{
    [Serialize] private float mass = 1f;
    [Serialize] private float drag;
    [Serialize] private float angularDrag = 0.05f;
    [Serialize] private bool useGravity = true;
    [Serialize] private bool isKinematic;
    [Serialize] private bool freezeRotation;
    [Serialize] private float friction = 0.2f;
    [Serialize] private float restitution;

    private bool detectCollisions = true;
    private Vector3 heldVelocity;
    private Vector3 heldAngularVelocity;
    private Vector3 force;
    private bool hasForce;
    private Vector3 moveTarget;
    private bool hasMoveTarget;
    private JVector velocityBeforeMove;
    private bool restoreVelocity;
    private bool dampingDirty = true;

    internal PhysicsBody? Body { get; set; }

    /// <summary>The Jitter body while it exists (null while disabled, or after its world was released).</summary>
    private JitterBody? Native => Body is { World.IsDisposed: false } body ? body.Native : null;

    public float Mass
    {
        get => mass;
        set
        {
            mass = value;
            Body?.ApplyMass();
        }
    }

    /// <summary>Linear drag per second: each step divides the velocity by (1 + drag × step).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = value;
            dampingDirty = true;
            Body?.QueueStepWork();
        }
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = value;
            dampingDirty = true;
            Body?.QueueStepWork();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Native is { } native)
            {
                native.AffectedByGravity = value;
                if (value)
                {
                    native.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>A kinematic body ignores gravity, forces and contacts and moves only by its velocity.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (Native is { } native)
            {
                native.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                native.SetActivationState(true);
            }
        }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Native is { } native)
            {
                native.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            }
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            if (Native is { } native)
            {
                native.Friction = MathF.Max(0f, value);
            }
        }
    }

    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = value;
            if (Native is { } native)
            {
                native.Restitution = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>
    /// Off: the body's shapes leave the world, so it collides with nothing and no trigger sees it
    /// (overlaps end with an exit on the next step); it still moves by its velocity and gravity.
    /// </summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value)
            {
                return;
            }
            detectCollisions = value;
            if (Native is { } native)
            {
                Body!.RebuildShapes();
                native.SetActivationState(true);
            }
        }
    }

    public Vector3 Velocity
    {
        get => Native is { } native ? PhysicsMath.ToNumerics(native.Velocity) : heldVelocity;
        set
        {
            if (Native is { } native)
            {
                native.Velocity = PhysicsMath.ToJitter(value);
                if (value != Vector3.Zero && !native.IsActive)
                {
                    native.SetActivationState(true);
                }
                restoreVelocity = false;
            }
            else
            {
                heldVelocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Native is { } native ? PhysicsMath.ToNumerics(native.AngularVelocity) : heldAngularVelocity;
        set
        {
            if (Native is { } native)
            {
                native.AngularVelocity = PhysicsMath.ToJitter(value);
                if (value != Vector3.Zero && !native.IsActive)
                {
                    native.SetActivationState(true);
                }
            }
            else
            {
                heldAngularVelocity = value;
            }
        }
    }

    /// <summary>World position of the body; setting it moves body and transform at once.</summary>
    public Vector3 Position
    {
        // The body's pose, unless game code has moved the object since the last step placed the body.
        get => Native is { } native && Body!.IsInSyncWithTransform ? PhysicsMath.ToNumerics(native.Position) : Transform.Position;
        set
        {
            if (Body is { World.IsDisposed: false } body)
            {
                body.Teleport(value, Rotation);
            }
            else
            {
                Transform.Position = value;
            }
        }
    }

    /// <summary>World rotation of the body; setting it turns body and transform at once.</summary>
    public Quaternion Rotation
    {
        get => Native is { } native ? PhysicsMath.ToNumerics(native.Orientation) : Transform.Rotation;
        set
        {
            if (Body is { World.IsDisposed: false } body)
            {
                body.Teleport(Position, Quaternion.Normalize(value));
            }
            else
            {
                Transform.Rotation = value;
            }
        }
    }

    /// <summary>
    /// A number that changes whenever the body's pose may have changed: a physics step moved it, code
    /// placed it, or its object was moved; -1 when that cannot be told (no body yet, or the object
    /// was moved and the body has not followed yet). A parent's move shows from the next step on,
    /// when the body follows it. Code that checks many bodies after every step can pass over the
    /// ones whose number is the one it checked.
    /// </summary>
    public long PoseVersion => Body is { } body && body.IsInSyncWithTransform ? body.PoseVersion : -1;

    /// <summary>True while the body sleeps (it rested long enough; a touch, force or move wakes it).</summary>
    public bool IsSleeping => Native is { } native && !native.IsActive;

    /// <summary>
    /// Moves the body to <paramref name="position"/> in the next step: a kinematic body travels
    /// there with the velocity that takes it there in one step (pushing what is in its way), a
    /// dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (Native is not null && isKinematic)
        {
            moveTarget = position;
            hasMoveTarget = true;
            Body!.QueueStepWork();
        }
        else
        {
            Position = position;
        }
    }

    /// <summary>Adds a force (newtons) for the next step only: forces added before a step are summed, applied once, then cleared.</summary>
    public void AddForce(Vector3 value)
    {
        force += value;
        hasForce = true;
        Body?.QueueStepWork();
    }

    public void WakeUp() => Native?.SetActivationState(true);

    protected internal override void OnEnable() => PhysicsWorld.Of(SceneObject.Runtime ?? EngineRuntime.Current).Register(this);

    protected internal override void OnDisable()
    {
        Body?.World.Unregister(this);
        heldVelocity = Vector3.Zero;
        heldAngularVelocity = Vector3.Zero;
        force = Vector3.Zero;
        hasForce = false;
        hasMoveTarget = false;
    }

    /// <summary>Copies the authored settings and any velocity set before the body existed onto a new body.</summary>
    internal void Configure(JitterBody native)
    {
        native.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        native.AffectedByGravity = useGravity;
        native.Friction = MathF.Max(0f, friction);
        native.Restitution = Math.Clamp(restitution, 0f, 1f);
        native.Damping = (0f, 0f);
        if (heldVelocity != Vector3.Zero)
        {
            native.Velocity = PhysicsMath.ToJitter(heldVelocity);
        }
        if (heldAngularVelocity != Vector3.Zero)
        {
            native.AngularVelocity = PhysicsMath.ToJitter(heldAngularVelocity);
        }
        dampingDirty = true;
    }

    /// <summary>Applies drag for this step length, the pending move target and the forces added since the last step.</summary>
    internal void BeforeStep(JitterBody native, float stepSeconds, bool stepLengthChanged)
    {
        if (dampingDirty || stepLengthChanged)
        {
            native.Damping = (DampingFactor(drag, stepSeconds), DampingFactor(angularDrag, stepSeconds));
            dampingDirty = false;
        }
        if (hasMoveTarget)
        {
            hasMoveTarget = false;
            if (isKinematic)
            {
                velocityBeforeMove = native.Velocity;
                JVector position = native.Position;
                native.Velocity = PhysicsMath.ToJitter((moveTarget - PhysicsMath.ToNumerics(position)) / stepSeconds);
                restoreVelocity = true;
            }
        }
        if (hasForce)
        {
            hasForce = false;
            if (!isKinematic)
            {
                // Applied as the step's change of momentum, so the velocity after this step already includes it.
                JVector impulse = PhysicsMath.ToJitter(force * stepSeconds);
                native.ApplyImpulse(impulse, true);
            }
            force = Vector3.Zero;
        }
    }

    internal void AfterStep(JitterBody native)
    {
        if (restoreVelocity)
        {
            restoreVelocity = false;
            native.Velocity = velocityBeforeMove;
        }
    }

    private static float DampingFactor(float perSecond, float stepSeconds)
    {
        float x = MathF.Max(0f, perSecond) * stepSeconds;
        return x / (1f + x);
    }
}
