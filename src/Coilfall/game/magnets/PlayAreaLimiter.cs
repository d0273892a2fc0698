using System.Numerics;
using Coilfall.Engine.Core;

namespace Orvel.Coilfall;

/// <summary>
/// Keeps the player's magnet over the board: after each physics step its position is clamped to
/// a rectangle of the board plane (world x and z). Without it a fast drag could steer the magnet
/// off the screen.
/// </summary>
public sealed class PlayAreaLimiter : Component
{
    [Serialize] private Vector2 min = new(-4f, -6f);
    [Serialize] private Vector2 max = new(4f, 6f);

    /// <summary>The lower corner of the rectangle (world x, z).</summary>
    public Vector2 Min => min;

    /// <summary>The upper corner of the rectangle (world x, z).</summary>
    public Vector2 Max => max;

    protected override void FixedUpdate() => Clamp();

    protected override void LateUpdate() => Clamp();

    private void Clamp()
    {
        Vector3 p = Transform.Position;
        var clamped = new Vector3(Math.Clamp(p.X, min.X, max.X), p.Y, Math.Clamp(p.Z, min.Y, max.Y));
        if (clamped != p)
        {
            Transform.Position = clamped;
        }
    }
}
