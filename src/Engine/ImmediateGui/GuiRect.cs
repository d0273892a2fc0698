using System.Numerics;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>A rectangle of the immediate-mode layer in window pixels: origin at the top-left corner, y down.</summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    /// <summary>The overlap of two rectangles (empty, at this one's corner, when they do not meet).</summary>
    public GuiRect Intersect(GuiRect other)
    {
        float x0 = MathF.Max(X, other.X);
        float y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax);
        float y1 = MathF.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? new GuiRect(x0, y0, 0, 0) : new GuiRect(x0, y0, x1 - x0, y1 - y0);
    }

    public bool Overlaps(GuiRect other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#}, {Height:0.#})";
}
