using Raylib = Raylib_cs.Raylib;

namespace Coilfall.Engine.UI;

/// <summary>A rectangle filled with its colour, optionally with rounded corners.</summary>
public sealed class Image : Graphic
{
    /// <summary>Radius of the corners in reference pixels; 0 for square corners.</summary>
    public float cornerRadius;

    protected override void OnDraw(UIDrawContext context)
    {
        Rect r = RectTransform.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        Raylib_cs.Color c = UIDrawContext.ToRaylib(DrawColor);
        if (c.A == 0)
        {
            return;
        }
        Raylib_cs.Rectangle rec = context.ToWindow(r);
        if (cornerRadius > 0)
        {
            var scale = RectTransform.LossyScreenScale;
            float radius = cornerRadius * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            float roundness = Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);
            Raylib.DrawRectangleRounded(rec, roundness, 12, c);
        }
        else
        {
            Raylib.DrawRectangleRec(rec, c);
        }
    }
}
