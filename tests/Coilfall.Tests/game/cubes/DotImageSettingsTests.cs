/*
 * Checks the pixel rewrites that DotImageSettings.GetColors applies to a texture: colour
 * replacement, mirroring and halving, each switched on by its own flag. Pictures are written as
 * letters with the top row first, while GetColors returns the bottom row first, so Row and Letter
 * turn a slice of the result back into letters for comparison.
 */
using Coilfall.Engine.Mathematics;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Game.Cubes;

public sealed class DotImageSettingsTests
{
    /// <summary>
    /// Row 0 is the bottom row; the slice starts at row × width.
    /// </summary>
    private static string Row(Color32[] pixels, int width, int row) =>
        string.Concat(pixels.Skip(row * width).Take(width).Select(Letter));

    /// <summary>
    /// Alpha is tested first, so a dropped pixel reads as a dot whatever its colour channels hold;
    /// an unexpected colour shows up as a question mark.
    /// </summary>
    private static char Letter(Color32 p) =>
        p.A == 0 ? '.' : p == Pictures.Red ? 'R' : p == Pictures.Green ? 'G' : p == Pictures.Blue ? 'B' : p == Pictures.White ? 'W' : '?';

    [Theory]
    [InlineData("RGB", "BGR")]
    [InlineData("RGBW", "WBGR")]
    [InlineData("R", "R")]
    public void FlipMirrorsEveryRow(string row, string expected)
    {
        var settings = new DotImageSettings { Texture = Pictures.Texture(row, row), IsFlip = true };
        Color32[] pixels = settings.GetColors();
        // Column c moves to width − 1 − c, so the middle of an odd row stays put and a single
        // pixel is unchanged.
        Assert.Equal(expected, Row(pixels, row.Length, 0));
        Assert.Equal(expected, Row(pixels, row.Length, 1));
    }

    [Fact]
    public void PixelsComeBottomRowFirstAndTheTextureIsNotChanged()
    {
        var texture = Pictures.Texture("RG", "BW");
        var settings = new DotImageSettings { Texture = texture, IsFlip = true, IsHalf = true };
        // The result is thrown away on purpose: had the flip or the halving been written into the
        // texture, the plain read below would show it.
        settings.GetColors();
        Color32[] plain = new DotImageSettings { Texture = texture }.GetColors();
        Assert.Equal("BW", Row(plain, 2, 0));
        Assert.Equal("RG", Row(plain, 2, 1));
    }

    [Fact]
    public void HalfDropsTheCheckerboardThatStartsAtTheBottomLeft()
    {
        var settings = new DotImageSettings { Texture = Pictures.Texture("RR", "RR"), IsHalf = true };
        Color32[] pixels = settings.GetColors();
        // A pixel goes when row + column is even: (0,0) and (1,1) here.
        Assert.Equal(".R", Row(pixels, 2, 0)); // row 0 keeps column 1
        Assert.Equal("R.", Row(pixels, 2, 1)); // row 1 keeps column 0
    }

    [Fact]
    public void ColourReplacementMatchesRgbOnlyAndKeepsAlpha()
    {
        var fromColour = new Color32(10, 20, 30, 255);
        var texture = global::Coilfall.Engine.Rendering.Texture2D.FromPixels(3, 1, new[]
        {
            new Color32(10, 20, 30, 255), new Color32(10, 20, 30, 40), new Color32(10, 20, 31, 255),
        });
        var settings = new DotImageSettings { Texture = texture, IsChangeColor = true, FromColor = fromColour, ToColor = new Color32(200, 100, 50, 7) };
        // The replacement's own alpha of 7 is ignored, so the pixels keep 255 and 40; the third
        // differs by one in blue and stays as it was.
        Assert.Equal(new[] { new Color32(200, 100, 50, 255), new Color32(200, 100, 50, 40), new Color32(10, 20, 31, 255) }, settings.GetColors());
    }

    [Fact]
    public void TheRewritesRunInOrderReplaceThenFlipThenHalf()
    {
        // R becomes G, the row is mirrored to WWBG, then columns 0 and 2 of the mirrored row are dropped
        // (halving before the flip would give W.B. instead).
        var settings = new DotImageSettings
        {
            Texture = Pictures.Texture("RBWW"),
            IsChangeColor = true,
            FromColor = Pictures.Red,
            ToColor = Pictures.Green,
            IsFlip = true,
            IsHalf = true,
        };
        Assert.Equal(".W.G", Row(settings.GetColors(), 4, 0));
    }
}
