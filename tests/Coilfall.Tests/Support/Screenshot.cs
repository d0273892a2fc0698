using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Rendering;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>Questions about a screenshot, in screen terms (x from the left, y from the TOP, as one looks at it).</summary>
public sealed class Screenshot
{
    private readonly Color32[] pixels;

    public Screenshot(string path)
    {
        Texture2D texture = Texture2D.LoadPng(path);
        Width = texture.Width;
        Height = texture.Height;
        pixels = texture.GetPixels32();
    }

    public int Width { get; }

    public int Height { get; }

    public Color32 At(int x, int yFromTop) => pixels[(Height - 1 - yFromTop) * Width + x];

    /// <summary>Pixels in the box (fractions of the screen, top-left origin) that satisfy <paramref name="match"/>.</summary>
    public int Count(float left, float top, float right, float bottom, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = (int)(top * Height); y < (int)(bottom * Height); y++)
        {
            for (int x = (int)(left * Width); x < (int)(right * Width); x++)
            {
                if (match(At(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < pixels.Length; i += 7)
        {
            seen.Add(pixels[i].GetHashCode());
        }
        return seen.Count;
    }

    public static bool IsWhite(Color32 c) => c.R > 225 && c.G > 225 && c.B > 225;

    /// <summary>The pale grey of the board's floor.</summary>
    public static bool IsBoard(Color32 c) => c.R > 170 && c.G > 175 && c.B > 180 && Math.Abs(c.R - c.B) < 40 && c.R < 250;

    public static bool IsRed(Color32 c) => c.R > 140 && c.G < 110 && c.B < 110;

    public static bool IsBannerYellow(Color32 c) => c.R > 200 && c.G > 170 && c.B < 120;

    /// <summary>The violet of the debug panel's clear button.</summary>
    public static bool IsDebugViolet(Color32 c) => c.R is > 100 and < 190 && c.G < 100 && c.B > 130;
}
