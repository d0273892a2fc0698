using System.Numerics;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, and the
/// world values derived from the parent chain. Children are kept in order.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped on every change of this transform or one of its ancestors' placement.</summary>
    internal int Version { get; private set; }

    /// <summary>Told of every change that bumps <see cref="Version"/>; one listener per transform, which may pass it on.</summary>
    internal ITransformListener? Listener { get; set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Changed(); }
    }

    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>Sets the local position and rotation as one change (listeners hear it once).</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        Changed();
    }

    /// <summary>Local to world matrix (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (children.Count > 0)
            {
                return Placement().LocalToWorld;
            }
            Matrix4x4 local = LocalMatrix();
            return Parent is null ? local : local * Parent.Placement().LocalToWorld;
        }
    }

    private Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>
    /// The world matrix and rotation of a transform with children, kept while neither it nor an
    /// ancestor changed: every child's world position, rotation and matrix starts from them, and
    /// the children of a board or a magnet ask for them hundreds of times a step. Worked out by the
    /// same arithmetic as without the keeping, so the values are the same to the bit.
    /// </summary>
    private WorldPlacement Placement()
    {
        WorldPlacement p = placement ??= new WorldPlacement();
        Transform? parent = Parent;
        WorldPlacement? above = parent?.Placement();
        long parentStamp = above?.Stamp ?? 0;
        if (p.Stamp == 0 || p.Version != Version || p.ParentStamp != parentStamp)
        {
            Matrix4x4 local = LocalMatrix();
            p.LocalToWorld = above is null ? local : local * above.LocalToWorld;
            p.Rotation = above is null ? localRotation : Quaternion.Normalize(above.Rotation * localRotation);
            p.Version = Version;
            p.ParentStamp = parentStamp;
            p.Stamp = Interlocked.Increment(ref placementStamps);
        }
        return p;
    }

    private WorldPlacement? placement;

    // Numbers every working out of a placement, across all transforms, so a child can tell that its
    // parent's placement is the one it was worked out from.
    private static long placementStamps;

    private sealed class WorldPlacement
    {
        public long Stamp;
        public int Version;
        public long ParentStamp;
        public Matrix4x4 LocalToWorld;
        public Quaternion Rotation;
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Placement().Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale along the local axes, ignoring any skew of rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>The local +z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the top of its scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (Transform? t = parent; t is not null; t = t.Parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"cannot parent {SceneObject.Name} under its own descendant");
            }
        }
        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        SceneObject.OnParentChanged();

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }
        Changed();
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Board/Port").</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Copies the local placement of <paramref name="source"/>.</summary>
    internal void CopyLocal(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        Changed();
    }

    private void Changed()
    {
        Version++;
        Listener?.OnTransformChanged(this);
    }
}
