using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using R3;

namespace Coilfall.Engine.Physics;

/// <summary>
/// A solid or trigger volume of a scene object. A solid collider is a shape of the rigid body on
/// the same object, or else a static body of its own (the board, walls). A trigger never collides:
/// it reports other colliders overlapping it, after each physics step, as enter (the step the
/// overlap begins), stay (every following step while it lasts) and exit (the step it ends, or the
/// step after either collider was disabled, destroyed or lost collision detection). Both colliders
/// of a pair get the events, each naming the other. A pair needs a rigid body on at least one side
/// (on the collider's object or an ancestor); two colliders of the same rigid body never pair.
/// The shape takes the object's scale when it is built (on enabling, and when its size, radius or
/// centre change); scale the object uniformly.
/// </summary>
public abstract class Collider : Component
{
    [Serialize] private bool isTrigger;
    [Serialize] private Vector3 center;

    private Subject<Collider>? enterSubject;
    private Subject<Collider>? staySubject;
    private Subject<Collider>? exitSubject;

    /// <summary>A trigger reports overlaps and never produces a contact response.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }
            PhysicsWorld? world = World;
            world?.Unregister(this);
            isTrigger = value;
            world?.Register(this);
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            OnShapeChanged();
        }
    }

    /// <summary>The rigid body on this object, or else on the nearest ancestor that has one.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            // Asked for every trigger and every overlap each step; found again only after components or parents changed somewhere.
            int version = SceneObject.HierarchyVersion;
            if (attachedVersion == version)
            {
                return attached;
            }
            RigidBody? found = null;
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                found = t.SceneObject.GetComponent<RigidBody>();
                if (found is not null)
                {
                    break;
                }
            }
            attached = found;
            attachedVersion = version;
            return found;
        }
    }

    private RigidBody? attached;
    private int attachedVersion = -1;

    /// <summary>Order of the collider in event delivery: the order in which colliders were first enabled.</summary>
    internal long Id { get; set; }

    internal PhysicsWorld? World { get; set; }

    /// <summary>The body whose shape this solid collider is (null for triggers and while disabled).</summary>
    internal PhysicsBody? Body { get; set; }

    internal Jitter2.Collision.Shapes.RigidBodyShape? Shape { get; set; }

    internal TriggerVolume? Volume { get; set; }

    /// <summary>Where a trigger volume's last comparison of overlap sets left this collider (see <see cref="TriggerVolume.Commit"/>).</summary>
    internal long OverlapMark { get; set; }

    internal ColliderGeometry Geometry { get; private set; }

    /// <summary>Other colliders starting to overlap this one.</summary>
    public Observable<Collider> OnTriggerEnterAsObservable() => enterSubject ??= new Subject<Collider>();

    /// <summary>Other colliders still overlapping this one, once per physics step after the step of their entry.</summary>
    public Observable<Collider> OnTriggerStayAsObservable() => staySubject ??= new Subject<Collider>();

    /// <summary>Other colliders no longer overlapping this one.</summary>
    public Observable<Collider> OnTriggerExitAsObservable() => exitSubject ??= new Subject<Collider>();

    /// <summary>The unscaled geometry of the concrete collider.</summary>
    private protected abstract ColliderGeometry Describe(Vector3 localCenter, Vector3 scale);

    internal void RefreshGeometry() => Geometry = Describe(center, Transform.LossyScale);

    /// <summary>Rebuilds the shape after a change of its size, radius or centre.</summary>
    private protected void OnShapeChanged() => World?.Rebuild(this);

    protected internal override void OnEnable() => PhysicsWorld.Of(SceneObject.Runtime ?? EngineRuntime.Current).Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy()
    {
        enterSubject?.Dispose(true);
        staySubject?.Dispose(true);
        exitSubject?.Dispose(true);
    }

    /// <summary>Delivers one event to this collider's stream and to the handlers of its object and of its rigid body's object.</summary>
    internal void Deliver(TriggerPhase phase, Collider other)
    {
        if (IsDestroyed)
        {
            return;
        }
        Subject<Collider>? subject = phase switch
        {
            TriggerPhase.Enter => enterSubject,
            TriggerPhase.Stay => staySubject,
            _ => exitSubject,
        };
        if (subject is not null)
        {
            try
            {
                subject.OnNext(other);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        RigidBody? body = AttachedRigidBody;
        int version = SceneObject.HierarchyVersion;
        RefreshHandlerFlags(body, version);
        if (ownHasHandlers)
        {
            NotifyHandlers(SceneObject, phase, other);
        }
        // A handler that just added components elsewhere is not known to the flags: look then.
        if (body is not null && body.SceneObject != SceneObject && (bodyHasHandlers || SceneObject.HierarchyVersion != version))
        {
            NotifyHandlers(body.SceneObject, phase, other);
        }
    }

    // Whether the collider's object, and its rigid body's object, have components that take trigger
    // events themselves; most have none, and a board's colliders get hundreds of events a step.
    private bool ownHasHandlers;
    private bool bodyHasHandlers;
    private int handlersVersion = -1;

    private void RefreshHandlerFlags(RigidBody? body, int version)
    {
        if (handlersVersion == version)
        {
            return;
        }
        ownHasHandlers = HasHandlers(SceneObject);
        bodyHasHandlers = body is not null && HasHandlers(body.SceneObject);
        handlersVersion = version;
    }

    private static bool HasHandlers(SceneObject target)
    {
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ITriggerHandler)
            {
                return true;
            }
        }
        return false;
    }

    private static void NotifyHandlers(SceneObject target, TriggerPhase phase, Collider other)
    {
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler handler || !components[i].IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter:
                        handler.OnTriggerEnter(other);
                        break;
                    case TriggerPhase.Stay:
                        handler.OnTriggerStay(other);
                        break;
                    default:
                        handler.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
