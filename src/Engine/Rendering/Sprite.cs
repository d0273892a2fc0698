using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.UI;

namespace Coilfall.Engine.Rendering;

/// <summary>A part of a texture to draw in the UI, with the point (a fraction of its rectangle) it hangs from.</summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentException($"the rectangle {rect} is not inside the {texture.Width} x {texture.Height} texture", nameof(rect));
        }
        return new Sprite(texture, rect, pivot);
    }
}
