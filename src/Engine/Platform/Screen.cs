namespace Coilfall.Engine.Platform;

/// <summary>
/// The size of the game's screen in pixels (the window host keeps it in step with the window) and
/// the device's safe area: the part free of notches and rounded corners. The desktop has none
/// unless one is set (the command line's --safe-area tries a notched phone).
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static (float X, float Y, float Width, float Height)? safeArea;

    public static int Width { get; set; } = DefaultWidth;

    public static int Height { get; set; } = DefaultHeight;

    /// <summary>
    /// Window pixels per screen pixel: 1, or less when a screen larger than the display is shown
    /// shrunk into a window that fits it. The game lays out and draws at <see cref="Width"/> ×
    /// <see cref="Height"/>; the window host scales the picture down and the pointer back up.
    /// </summary>
    public static float WindowScale { get; set; } = 1f;

    /// <summary>
    /// The safe area in screen pixels (x, y from the bottom left, width, height), kept inside the
    /// screen; the whole screen when none was set.
    /// </summary>
    public static (float X, float Y, float Width, float Height) SafeArea
    {
        get
        {
            if (safeArea is not { } s)
            {
                return (0, 0, Width, Height);
            }
            float x = Math.Clamp(s.X, 0, Width);
            float y = Math.Clamp(s.Y, 0, Height);
            return (x, y, Math.Clamp(s.Width, 0, Width - x), Math.Clamp(s.Height, 0, Height - y));
        }
    }

    /// <summary>Sets the device's safe area (screen pixels, from the bottom left); null for the whole screen.</summary>
    public static void SetSafeArea((float X, float Y, float Width, float Height)? area)
    {
        if (area is { } a && (a.Width <= 0 || a.Height <= 0 || !float.IsFinite(a.X + a.Y + a.Width + a.Height)))
        {
            throw new ArgumentException($"a safe area needs a positive, finite size, not {a.Width} x {a.Height}", nameof(area));
        }
        safeArea = area;
    }

    /// <summary>Whether a safe area smaller than the screen was set.</summary>
    public static bool HasSafeArea => safeArea is not null;
}
