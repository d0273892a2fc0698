using System.Numerics;
using Coilfall.Engine.Core;

namespace Orvel.Coilfall;

/// <summary>
/// Keeps the player's magnet over the board: after each physics step its position is clamped to
/// a rectangle of the board plane (x and z of <see cref="Space"/>, the world when unset). The
/// rectangle keeps the magnet's whole body inside the walls. Without it a fast drag could steer the
/// magnet off the screen. The magnet keeps its size when the board is scaled down on a tall screen,
/// so there the rectangle narrows by the part of <c>bodyRadius</c> the board no longer scales.
/// </summary>
public sealed class PlayAreaLimiter : Component
{
    [Serialize] private Vector2 min = new(-4f, -6f);
    [Serialize] private Vector2 max = new(4f, 6f);
    [Serialize] private float bodyRadius;

    /// <summary>The lower corner of the rectangle (x, z of <see cref="Space"/> at unit scale).</summary>
    public Vector2 Min => min;

    /// <summary>The upper corner of the rectangle (x, z of <see cref="Space"/> at unit scale).</summary>
    public Vector2 Max => max;

    /// <summary>The transform whose local x and z the rectangle is in (the board's parent, which is scaled on tall screens).</summary>
    public Transform? Space { get; set; }

    protected override void FixedUpdate() => Clamp();

    protected override void LateUpdate() => Clamp();

    private void Clamp()
    {
        Transform? space = Space is { SceneObject.IsAlive: true } s ? s : null;
        Vector3 world = Transform.Position;
        Vector3 p = space is null ? world : space.InverseTransformPoint(world);
        Vector2 shrink = Vector2.Zero;
        if (space is not null && bodyRadius > 0f)
        {
            Vector3 scale = space.LossyScale;
            shrink = new Vector2(Unscaled(scale.X), Unscaled(scale.Z));
        }
        Vector2 lo = min + shrink;
        Vector2 hi = Vector2.Max(lo, max - shrink);
        var clamped = new Vector3(Math.Clamp(p.X, lo.X, hi.X), p.Y, Math.Clamp(p.Z, lo.Y, hi.Y));
        if (clamped != p)
        {
            Vector3 back = space is null ? clamped : space.TransformPoint(clamped);
            Transform.Position = new Vector3(back.X, world.Y, back.Z);
        }
    }

    /// <summary>How much further in, in the space's units, the body's unscaled radius reaches.</summary>
    private float Unscaled(float scale) => scale > 1e-4f ? MathF.Max(0f, bodyRadius / scale - bodyRadius) : 0f;
}
