namespace Coilfall.Engine.Platform;

/// <summary>The size of the game's screen in pixels; the window host keeps it in step with the window.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static int Width { get; set; } = DefaultWidth;

    public static int Height { get; set; } = DefaultHeight;

    /// <summary>The part of the screen free of notches and rounded corners (x, y from the bottom left, width, height).</summary>
    public static (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);
}
