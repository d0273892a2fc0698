/*
 * Stores a colour as four bytes, with equality and hash both built from the exact channel values,
 * alpha included.
 */
namespace Coilfall.Engine.Mathematics;

/// <summary>A colour with one byte per channel, the layout of 32-bit RGBA pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);

    /// <summary>
    /// Each byte fills its own eight bits, so different colours never share a hash: R=1, G=2 and
    /// the rest zero give 513.
    /// </summary>
    public override int GetHashCode() => R | G << 8 | B << 16 | A << 24;

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);

    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
