using System.Globalization;

namespace Orvel.Coilfall.App;

/// <summary>Reads the command line's screen size ("390x844") and safe area ("0,34,390,763").</summary>
public static class ScreenOptions
{
    /// <summary>The largest screen side accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    public static (int Width, int Height) ParseSize(string text)
    {
        string[] parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            || width < 16 || height < 16 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentException($"--screen needs WIDTHxHEIGHT in pixels (16 to {MaxSide} each), not \"{text}\"");
        }
        return (width, height);
    }

    public static (float X, float Y, float Width, float Height) ParseArea(string text)
    {
        string[] parts = text.Split(',');
        var values = new float[4];
        if (parts.Length != 4)
        {
            throw new ArgumentException($"--safe-area needs X,Y,WIDTH,HEIGHT in screen pixels, not \"{text}\"");
        }
        for (int i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]) || values[i] < 0)
            {
                throw new ArgumentException($"--safe-area needs four numbers of 0 or more, not \"{text}\"");
            }
        }
        if (values[2] <= 0 || values[3] <= 0)
        {
            throw new ArgumentException($"--safe-area needs a width and a height above 0, not \"{text}\"");
        }
        return (values[0], values[1], values[2], values[3]);
    }

    /// <summary>The safe area must lie inside the screen (the default screen when none is given).</summary>
    public static void CheckFits((int Width, int Height)? screen, (float X, float Y, float Width, float Height)? area)
    {
        if (area is not { } a)
        {
            return;
        }
        var (w, h) = screen ?? (global::Coilfall.Engine.Platform.Screen.DefaultWidth, global::Coilfall.Engine.Platform.Screen.DefaultHeight);
        if (a.X + a.Width > w || a.Y + a.Height > h)
        {
            throw new ArgumentException($"--safe-area {a.X},{a.Y},{a.Width},{a.Height} does not fit inside the {w}x{h} screen");
        }
    }
}
