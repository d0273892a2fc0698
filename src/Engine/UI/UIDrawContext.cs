using System.Numerics;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.UI;

/// <summary>What a graphic needs to draw itself: the drawing area and the flip from screen pixels (y up) to window pixels (y down).</summary>
public readonly struct UIDrawContext
{
    public UIDrawContext(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    /// <summary>A screen point (y up) in the window's drawing coordinates (y down).</summary>
    public Vector2 ToWindow(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);

    /// <summary>A screen rectangle (y up) as a window rectangle (y down, top-left corner).</summary>
    public Raylib_cs.Rectangle ToWindow(Rect screen) => new(screen.X, ScreenHeight - screen.YMax, screen.Width, screen.Height);

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c.ToColor32();
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
