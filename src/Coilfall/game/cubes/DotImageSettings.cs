using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Rendering;

namespace Orvel.Coilfall;

/// <summary>A stage picture and its optional rewrites: colour replacement, left-right flip, checkerboard half.</summary>
public sealed class DotImageSettings : Asset
{
    [Serialize] public Texture2D? Texture { get; set; }

    [Serialize] public bool IsChangeColor { get; set; }

    [Serialize] public Color32 FromColor { get; set; }

    [Serialize] public Color32 ToColor { get; set; }

    [Serialize] public bool IsFlip { get; set; }

    [Serialize] public bool IsHalf { get; set; }

    public int Width => RequiredTexture.Width;

    public int Height => RequiredTexture.Height;

    private Texture2D RequiredTexture => Texture ?? throw new InvalidOperationException($"picture settings {Name} have no texture");

    /// <summary>
    /// The picture's pixels, bottom row first, after colour replacement, then flip, then halving.
    /// The texture itself is not changed.
    /// </summary>
    public Color32[] GetColors()
    {
        Color32[] pixels = RequiredTexture.GetPixels32();
        int width = Width;
        int height = Height;
        if (IsChangeColor)
        {
            Color32 from = FromColor;
            Color32 to = ToColor;
            for (int i = 0; i < pixels.Length; i++)
            {
                ref Color32 p = ref pixels[i];
                if (p.R == from.R && p.G == from.G && p.B == from.B)
                {
                    p = new Color32(to.R, to.G, to.B, p.A);
                }
            }
        }
        if (IsFlip)
        {
            for (int row = 0; row < height; row++)
            {
                int start = row * width;
                for (int column = 0; column < width / 2; column++)
                {
                    (pixels[start + column], pixels[start + width - 1 - column]) = (pixels[start + width - 1 - column], pixels[start + column]);
                }
            }
        }
        if (IsHalf)
        {
            for (int row = 0; row < height; row++)
            {
                for (int column = (row & 1) == 0 ? 0 : 1; column < width; column += 2)
                {
                    pixels[row * width + column].A = 0;
                }
            }
        }
        return pixels;
    }
}
