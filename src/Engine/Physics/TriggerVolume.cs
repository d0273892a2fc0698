using System.Numerics;
using Coilfall.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Coilfall.Engine.Physics;

/// <summary>
/// A trigger collider's volume. Triggers are not Jitter bodies: after each step the volume is
/// placed at its transform and the world's collision tree is asked for the shapes inside it, so
/// a trigger can never push anything and it sees sleeping bodies as well as awake ones.
/// The overlap set of the previous step is kept sorted by collider id to diff against.
/// </summary>
internal sealed class TriggerVolume
{
    private List<Collider> current = new();
    private List<Collider> next = new();
    // The colliders that start to overlap in a commit, and their ids for sorting them.
    private readonly List<Collider> entering = new();
    private long[] enteringIds = [];
    // The last mark handed to a commit: marks are unique across volumes, worlds and threads.
    private static long lastMark;
    private RigidBodyShape? probe;
    // The transforms from the collider's up to the root, and their versions, when the volume was last
    // placed (a new shape or size forgets them).
    private Transform?[] chain = [];
    private int[] chainVersions = [];
    private int chainLength = -1;
    // What the solids found by the last query depended on: the world's solids and the hierarchy then,
    // and the moved rigid bodies read since.
    private bool solidsKnown;
    private long solidsSeen;
    private int hierarchySeen;
    private long movedCursor = -1;

    public TriggerVolume(Collider collider)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    /// <summary>Colliders overlapping at the end of the last step, by id.</summary>
    public List<Collider> Overlaps => current;

    /// <summary>Where the volume was tested in the last step.</summary>
    public Vector3 WorldCenter { get; private set; }

    public Quaternion WorldRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The volume's origin (its object's position) in the last step.</summary>
    public Vector3 WorldOrigin { get; private set; }

    /// <summary>True while the volume takes part: collider running and its rigid body (if any) detecting collisions.</summary>
    public bool IsLive { get; private set; }

    public RigidBody? AttachedBody { get; private set; }

    /// <summary>A standalone Jitter shape of the volume, for tests other than sphere against box or sphere.</summary>
    public RigidBodyShape Probe => probe ??= Collider.Geometry.CreateShape();

    public void OnGeometryChanged()
    {
        probe = null;
        chainLength = -1;
        solidsKnown = false;
    }

    /// <summary>Whether the volume stood where it stood in the last step (nothing up its transform chain moved).</summary>
    public bool PlacementKept { get; private set; }

    /// <summary>Most moved bodies looked at before the volume rather queries the tree again.</summary>
    private const int MostMovedToCheck = 16;

    /// <summary>
    /// Takes the solids of the last step again, without asking the tree, when nothing that could
    /// change them happened: the volume rides no body and stood still, no body was added, removed
    /// or reshaped, no static body moved, no hierarchy changed, and none of the few rigid bodies that
    /// moved touches the volume's bounds or was inside it. Most of a board's volumes stand still over
    /// resting cubes.
    /// </summary>
    public bool KeepSolids(PhysicsWorld world)
    {
        bool known = world.TryGetMovedSince(ref movedCursor, out ReadOnlySpan<RigidBody> moved);
        if (!solidsKnown || !known || !PlacementKept || AttachedBody is not null || moved.Length > MostMovedToCheck
            || solidsSeen != world.SolidsVersion || hierarchySeen != SceneObject.HierarchyVersion)
        {
            return false;
        }
        JBoundingBox bounds = Bounds();
        for (int i = 0; i < moved.Length; i++)
        {
            if (moved[i].Body is { } body && (Reaches(body, bounds) || HoldsAny(body)))
            {
                return false;
            }
        }
        next.Clear();
        for (int i = 0; i < current.Count; i++)
        {
            if (current[i].Volume is null)
            {
                next.Add(current[i]); // the solids; the volumes are found again by the world's pass
            }
        }
        return true;
    }

    /// <summary>Notes what the solids just collected depended on.</summary>
    public void SolidsFound(PhysicsWorld world)
    {
        solidsKnown = true;
        solidsSeen = world.SolidsVersion;
        hierarchySeen = SceneObject.HierarchyVersion;
    }

    private static bool Reaches(PhysicsBody body, in JBoundingBox bounds)
    {
        IReadOnlyList<Collider> colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Shape is { } shape && !JBoundingBox.Disjoint(shape.WorldBoundingBox, bounds))
            {
                return true;
            }
        }
        return false;
    }

    private bool HoldsAny(PhysicsBody body)
    {
        for (int i = 0; i < current.Count; i++)
        {
            if (ReferenceEquals(current[i].Body, body))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Places the volume for this step; false when it does not take part.</summary>
    public bool Place()
    {
        Collider c = Collider;
        AttachedBody = c.AttachedRigidBody;
        IsLive = c.IsActiveAndEnabled && (AttachedBody?.DetectCollisions ?? true);
        if (!IsLive)
        {
            PlacementKept = false;
            solidsKnown = false;
            return false;
        }
        Transform t = c.Transform;
        PlacementKept = ChainUnchanged(t);
        if (PlacementKept)
        {
            return true; // nothing up the chain moved: the placement of the last step stands
        }
        WorldOrigin = t.Position;
        WorldRotation = t.Rotation;
        WorldCenter = WorldOrigin + Vector3.Transform(c.Geometry.Center, WorldRotation);
        RememberChain(t);
        return true;
    }

    /// <summary>Whether the transform and its ancestors are the ones of the last placement, at the same versions.</summary>
    private bool ChainUnchanged(Transform t)
    {
        int i = 0;
        for (Transform? at = t; at is not null; at = at.Parent, i++)
        {
            if (i >= chainLength || !ReferenceEquals(chain[i], at) || chainVersions[i] != at.Version)
            {
                return false;
            }
        }
        return i == chainLength;
    }

    private void RememberChain(Transform t)
    {
        int depth = 0;
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            depth++;
        }
        if (chain.Length < depth)
        {
            chain = new Transform[depth];
            chainVersions = new int[depth];
        }
        int i = 0;
        for (Transform? at = t; at is not null; at = at.Parent, i++)
        {
            chain[i] = at;
            chainVersions[i] = at.Version;
        }
        chainLength = depth;
    }

    public JBoundingBox Bounds()
    {
        ColliderGeometry g = Collider.Geometry;
        return g.Kind == ColliderShapeKind.Sphere
            ? PhysicsMath.SphereBounds(WorldCenter, g.Radius)
            : PhysicsMath.BoxBounds(WorldCenter, WorldRotation, g.HalfExtents);
    }

    /// <summary>Collects into the next overlap set the solid colliders among <paramref name="proxies"/> that touch the volume.</summary>
    public void CollectSolids(List<IDynamicTreeProxy> proxies)
    {
        next.Clear();
        ColliderGeometry g = Collider.Geometry;
        bool sphere = g.Kind == ColliderShapeKind.Sphere;
        for (int i = 0; i < proxies.Count; i++)
        {
            if (proxies[i] is not RigidBodyShape shape)
            {
                continue;
            }
            // The tree finds what the sphere's square reaches; the shape's own box, read by the search
            // just now, puts most of the corners' shapes aside before their bodies are looked at.
            if (sphere && !PhysicsMath.SphereMayTouchBounds(WorldCenter, g.Radius, shape.WorldBoundingBox))
            {
                continue;
            }
            if (shape.RigidBody?.Tag is not PhysicsBody body)
            {
                continue;
            }
            if (body.Owner is not null && ReferenceEquals(body.Owner, AttachedBody))
            {
                continue; // a body's own colliders do not pair
            }
            Collider? other = body.ColliderOf(shape);
            if (other is null)
            {
                continue;
            }
            if (AttachedBody is null && body.Owner is null && other.AttachedRigidBody is null)
            {
                continue; // two colliders without rigid bodies do not pair
            }
            if (TouchesSolid(g, body, other, shape))
            {
                next.Add(other);
            }
        }
    }

    /// <summary>Adds a trigger found overlapping by the world's trigger-against-trigger pass.</summary>
    public void AddOverlap(Collider other) => next.Add(other);

    public bool TouchesVolume(TriggerVolume other)
    {
        ColliderGeometry a = Collider.Geometry;
        ColliderGeometry b = other.Collider.Geometry;
        if (a.Kind == ColliderShapeKind.Sphere && b.Kind == ColliderShapeKind.Sphere)
        {
            return PhysicsMath.SpheresTouch(WorldCenter, a.Radius, other.WorldCenter, b.Radius);
        }
        if (a.Kind == ColliderShapeKind.Sphere)
        {
            return PhysicsMath.SphereTouchesBox(WorldCenter, a.Radius, other.WorldCenter, other.WorldRotation, b.HalfExtents);
        }
        if (b.Kind == ColliderShapeKind.Sphere)
        {
            return PhysicsMath.SphereTouchesBox(other.WorldCenter, b.Radius, WorldCenter, WorldRotation, a.HalfExtents);
        }
        RigidBodyShape pa = Probe;
        RigidBodyShape pb = other.Probe;
        JQuaternion qa = PhysicsMath.ToJitter(WorldRotation);
        JQuaternion qb = PhysicsMath.ToJitter(other.WorldRotation);
        JVector oa = PhysicsMath.ToJitter(WorldOrigin);
        JVector ob = PhysicsMath.ToJitter(other.WorldOrigin);
        return NarrowPhase.Overlap(pa, pb, qa, qb, oa, ob);
    }

    private bool TouchesSolid(in ColliderGeometry g, PhysicsBody body, Collider other, RigidBodyShape shape)
    {
        ColliderGeometry og = other.Geometry;
        Vector3 bodyPosition = PhysicsMath.ToNumerics(body.Native.Position);
        Quaternion bodyRotation = PhysicsMath.ToNumerics(body.Native.Orientation);
        Vector3 otherCenter = bodyPosition + Vector3.Transform(og.Center, bodyRotation);
        if (g.Kind == ColliderShapeKind.Sphere)
        {
            return og.Kind == ColliderShapeKind.Sphere
                ? PhysicsMath.SpheresTouch(WorldCenter, g.Radius, otherCenter, og.Radius)
                : PhysicsMath.SphereTouchesBox(WorldCenter, g.Radius, otherCenter, bodyRotation, og.HalfExtents);
        }
        if (og.Kind == ColliderShapeKind.Sphere)
        {
            return PhysicsMath.SphereTouchesBox(otherCenter, og.Radius, WorldCenter, WorldRotation, g.HalfExtents);
        }
        RigidBodyShape probeShape = Probe;
        JQuaternion qa = PhysicsMath.ToJitter(WorldRotation);
        JQuaternion qb = body.Native.Orientation;
        JVector oa = PhysicsMath.ToJitter(WorldOrigin);
        JVector ob = body.Native.Position;
        return NarrowPhase.Overlap(probeShape, shape, qa, qb, oa, ob);
    }

    /// <summary>
    /// Compares the next overlap set with the current one, appends the differences and
    /// continuations as events (each group in the order of the colliders' ids), and makes it
    /// current. The current set is kept in id order, so only the colliders that start to overlap
    /// need sorting: on a board most of a field's cubes stay from step to step.
    /// </summary>
    public void Commit(List<TriggerEvent> enters, List<TriggerEvent> stays, List<TriggerEvent> exits)
    {
        // Two marks no other commit uses: "found in this step" and "found and already overlapping".
        long foundMark = Interlocked.Add(ref lastMark, 2) - 1;
        long keptMark = foundMark + 1;
        for (int k = 0; k < next.Count; k++)
        {
            next[k].OverlapMark = foundMark;
        }
        List<Collider> old = current;
        for (int k = 0; k < old.Count; k++)
        {
            Collider c = old[k];
            if (c.OverlapMark == foundMark)
            {
                c.OverlapMark = keptMark;
                stays.Add(new TriggerEvent(this, c));
            }
            else
            {
                exits.Add(new TriggerEvent(this, c));
            }
        }
        entering.Clear();
        // Sized for the whole found set, as the found set itself is: the largest set is met in a
        // stage's first steps, while the most colliders entering at once can come at any later
        // step, and growing then would allocate in the middle of play.
        if (entering.Capacity < next.Count)
        {
            entering.Capacity = Math.Max(next.Count, entering.Capacity * 2);
            enteringIds = new long[entering.Capacity];
        }
        for (int k = 0; k < next.Count; k++)
        {
            Collider c = next[k];
            if (c.OverlapMark == foundMark)
            {
                c.OverlapMark = keptMark; // a collider found twice enters once
                entering.Add(c);
            }
        }
        Span<Collider> entered = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entering);
        SortById(entered, enteringIds.AsSpan(0, entered.Length));
        // The new current set: the kept ones (in id order already) merged with the entered ones.
        next.Clear();
        int i = 0;
        int j = 0;
        while (i < old.Count || j < entered.Length)
        {
            if (i < old.Count && old[i].OverlapMark != keptMark)
            {
                i++; // exited
            }
            else if (j >= entered.Length || (i < old.Count && old[i].Id < entered[j].Id))
            {
                next.Add(old[i++]);
            }
            else
            {
                enters.Add(new TriggerEvent(this, entered[j]));
                next.Add(entered[j++]);
            }
        }
        entering.Clear();
        current = next;
        next = old;
        next.Clear();
    }

    /// <summary>Takes <paramref name="other"/> out of the current overlaps (its pair ended before it was told of).</summary>
    public void Forget(Collider other)
    {
        int at = current.IndexOf(other);
        if (at < 0)
        {
            return;
        }
        current.RemoveAt(at);
    }

    /// <summary>Ends every overlap (the volume was disabled or destroyed).</summary>
    public void EndAll(List<TriggerEvent> exits)
    {
        foreach (Collider other in current)
        {
            exits.Add(new TriggerEvent(this, other));
        }
        current.Clear();
        next.Clear();
    }

    /// <summary>
    /// Orders colliders by id in place, their ids taken out once into <paramref name="ids"/> (which
    /// ends in the same order): the sort compares numbers, not colliders, and ids are unique.
    /// </summary>
    internal static void SortById(Span<Collider> items, Span<long> ids)
    {
        for (int k = 0; k < items.Length; k++)
        {
            ids[k] = items[k].Id;
        }
        ids.Sort(items);
    }
}
