using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Rendering;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>Small pictures for tests, written as rows of letters from the TOP row down, as one reads them.</summary>
public static class Pictures
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 None = new(0, 0, 0, 0);

    private static Color32 Of(char c) => c switch
    {
        'R' => Red,
        'G' => Green,
        'B' => Blue,
        'W' => White,
        '.' => None,
        _ => throw new ArgumentOutOfRangeException(nameof(c), c, "unknown pixel letter"),
    };

    /// <summary>A texture from rows such as "RG." (top row first); stored bottom row first like every texture.</summary>
    public static Texture2D Texture(params string[] rowsTopDown)
    {
        int height = rowsTopDown.Length;
        int width = rowsTopDown[0].Length;
        var pixels = new Color32[width * height];
        for (int r = 0; r < height; r++)
        {
            string row = rowsTopDown[height - 1 - r];
            for (int c = 0; c < width; c++)
            {
                pixels[r * width + c] = Of(row[c]);
            }
        }
        return Texture2D.FromPixels(width, height, pixels);
    }

    public static Texture2D Filled(int width, int height, Color32 colour) =>
        Texture2D.FromPixels(width, height, Enumerable.Repeat(colour, width * height).ToArray());
}
