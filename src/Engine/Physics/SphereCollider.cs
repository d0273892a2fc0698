using System.Numerics;
using Coilfall.Engine.Core;

namespace Coilfall.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around the collider's centre; it scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Serialize] private float radius = 0.5f;

    /// <summary>Radius in the object's local units; setting it at runtime rebuilds the shape.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value)
            {
                return;
            }
            radius = value;
            OnShapeChanged();
        }
    }

    private protected override ColliderGeometry Describe(Vector3 localCenter, Vector3 scale) => ColliderGeometry.Sphere(localCenter, radius, scale);
}
