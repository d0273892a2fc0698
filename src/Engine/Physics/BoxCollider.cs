using System.Numerics;
using Coilfall.Engine.Core;

namespace Coilfall.Engine.Physics;

/// <summary>A box volume of <see cref="Size"/> (edge lengths in the object's local space) around the collider's centre.</summary>
public sealed class BoxCollider : Collider
{
    [Serialize] private Vector3 size = Vector3.One;

    /// <summary>Edge lengths; setting it at runtime rebuilds the shape.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value)
            {
                return;
            }
            size = value;
            OnShapeChanged();
        }
    }

    private protected override ColliderGeometry Describe(Vector3 localCenter, Vector3 scale) => ColliderGeometry.Box(localCenter, size, scale);
}
