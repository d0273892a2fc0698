using System.Numerics;
using Jitter2.LinearMath;

namespace Coilfall.Engine.Physics;

/// <summary>Conversions between the engine's vectors and Jitter's, and the overlap tests of trigger volumes.</summary>
internal static class PhysicsMath
{
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(in JVector v) => new(v.X, v.Y, v.Z);

    // Both libraries store unit quaternions as (x, y, z, w) with the same product and the same vector rotation.
    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>True when a sphere touches an oriented box (closest point of the box within the radius).</summary>
    public static bool SphereTouchesBox(Vector3 sphereCenter, float radius, Vector3 boxCenter, Quaternion boxRotation, Vector3 halfExtents)
    {
        Vector3 local = Vector3.Transform(sphereCenter - boxCenter, Quaternion.Conjugate(boxRotation));
        Vector3 closest = Vector3.Clamp(local, -halfExtents, halfExtents);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }

    /// <summary>
    /// False only when a sphere is certainly clear of an axis-aligned box: farther from it than its
    /// radius plus a small margin (the box of a shape is rounded as it is worked out).
    /// </summary>
    public static bool SphereMayTouchBounds(Vector3 sphereCenter, float radius, in JBoundingBox bounds)
    {
        var closest = Vector3.Clamp(sphereCenter, ToNumerics(bounds.Min), ToNumerics(bounds.Max));
        float reach = radius * (1f + BoundsMargin) + BoundsMargin;
        return Vector3.DistanceSquared(sphereCenter, closest) <= reach * reach;
    }

    private const float BoundsMargin = 1e-4f;

    public static bool SpheresTouch(Vector3 a, float radiusA, Vector3 b, float radiusB)
    {
        float r = radiusA + radiusB;
        return Vector3.DistanceSquared(a, b) <= r * r;
    }

    /// <summary>World-space bounds of an oriented box.</summary>
    public static JBoundingBox BoxBounds(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return new JBoundingBox(ToJitter(center - extent), ToJitter(center + extent));
    }

    public static JBoundingBox SphereBounds(Vector3 center, float radius)
    {
        var extent = new Vector3(radius);
        return new JBoundingBox(ToJitter(center - extent), ToJitter(center + extent));
    }
}
