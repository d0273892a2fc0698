using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Coilfall.Engine.Physics;

/// <summary>
/// The solid a collider describes, already scaled, in the frame of its object: what the Jitter
/// shape is built from and what trigger volumes test against.
/// </summary>
internal readonly struct ColliderGeometry
{
    /// <summary>Smallest extent handed to Jitter; a zero-scaled object still gets a valid shape.</summary>
    private const float MinimumExtent = 1e-4f;

    private ColliderGeometry(ColliderShapeKind kind, Vector3 center, Vector3 halfExtents, float radius)
    {
        Kind = kind;
        Center = center;
        HalfExtents = halfExtents;
        Radius = radius;
    }

    public ColliderShapeKind Kind { get; }

    public Vector3 Center { get; }

    public Vector3 HalfExtents { get; }

    public float Radius { get; }

    public static ColliderGeometry Box(Vector3 center, Vector3 size, Vector3 scale)
    {
        Vector3 s = Vector3.Abs(scale);
        Vector3 half = Vector3.Max(Vector3.Abs(size) * s * 0.5f, new Vector3(MinimumExtent));
        return new ColliderGeometry(ColliderShapeKind.Box, center * scale, half, 0f);
    }

    /// <summary>A sphere scales with the largest axis of the object's scale (uniform scale is expected).</summary>
    public static ColliderGeometry Sphere(Vector3 center, float radius, Vector3 scale)
    {
        Vector3 s = Vector3.Abs(scale);
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinimumExtent);
        return new ColliderGeometry(ColliderShapeKind.Sphere, center * scale, Vector3.Zero, r);
    }

    public RigidBodyShape CreateShape()
    {
        RigidBodyShape shape = Kind == ColliderShapeKind.Box
            ? new BoxShape(PhysicsMath.ToJitter(HalfExtents * 2f))
            : new SphereShape(Radius);
        return Center == Vector3.Zero ? shape : new TransformedShape(shape, PhysicsMath.ToJitter(Center));
    }
}
