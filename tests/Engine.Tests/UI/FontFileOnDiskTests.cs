/*
 * Runs the same font bytes through two TrueTypeFile instances, one built on a byte array and one
 * on FontBytes.Open, and compares them as text. Describe turns the metrics and each code point's
 * glyph, advance and box into lines; Outcome wraps it for damaged fonts and turns a refusal into a
 * line as well. A difference in answers or in the kind of refusal therefore appears as a plain
 * string mismatch. Randomness is seeded, so the same code points and damage come back on each run.
 */
using Coilfall.Engine.Platform;
using Coilfall.Engine.UI;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.UI;

/// <summary>
/// A font read from disk (its small tables held, glyph headers read when asked) against the same
/// bytes held whole in memory: every answer layout gets, and every refusal of a damaged file, must
/// be the same.
/// </summary>
public sealed class FontFileOnDiskTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-font-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The tests write straight into this folder, so it must exist before they start.
    /// </summary>
    public FontFileOnDiskTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static byte[] ShippedFont() => File.ReadAllBytes(EnginePaths.ContentPath(Text.DefaultFont + ".ttf"));

    [Fact]
    public void TheShippedFontAnswersFromDiskAsFromMemory()
    {
        byte[] bytes = ShippedFont();
        string path = Path.Combine(folder, "font.ttf");
        File.WriteAllBytes(path, bytes);
        var random = new Random(3);
        var codepoints = new List<int>();
        // Covers 0 to 0x30FF without gaps, 12,544 code points; the 2000 random ones after it range
        // up to 0x10FFFF, since Next leaves out its upper bound.
        for (int c = 0; c < 0x3100; c++)
        {
            codepoints.Add(c);
        }
        for (int i = 0; i < 2000; i++)
        {
            codepoints.Add(random.Next(0x110000));
        }

        using var inMemory = new TrueTypeFile(bytes);
        using var onDisk = new TrueTypeFile(FontBytes.Open(path));
        Assert.Equal(Describe(inMemory, codepoints), Describe(onDisk, codepoints));
        Assert.Equal(bytes, onDisk.ReadAll());
        // Glyphs that exist, with boxes: the comparison is not of two empty answers.
        Assert.True(inMemory.GlyphIndex('A') != 0 && inMemory.TryGetGlyphBox(inMemory.GlyphIndex('A'), out _, out _, out _, out _));
    }

    [Fact]
    public void DamagedFontsGetTheSameAnswersAndRefusalsFromDiskAsFromMemory()
    {
        byte[] good = ShippedFont();
        string path = Path.Combine(folder, "damaged.ttf");
        var random = new Random(17);
        int[] codepoints = [.. Enumerable.Range(30, 100), 0x3042, 0x30A2, 0x4E00, 0xFFFD, 0x1F600];
        int opened = 0;
        for (int round = 0; round < 150; round++)
        {
            // Damage near the start reaches the table directory and the small tables; cuts reach the outlines.
            byte[] bytes = (round % 4) switch
            {
                0 => random.CutShort(good),
                1 => random.Overwrite(good, random.Next(1, 6), within: 512),
                2 => random.FlipBits(good, random.Next(1, 8)),
                _ => random.Overwrite(good, random.Next(1, 6), within: 64 * 1024),
            };
            File.WriteAllBytes(path, bytes);
            string fromMemory = Outcome(() => new TrueTypeFile(bytes), codepoints);
            string fromDisk = Outcome(() => new TrueTypeFile(FontBytes.Open(path)), codepoints);
            Assert.Equal(fromMemory, fromDisk);
            // Counts the rounds in which the font opened. Without the minimum of 21 out of 150
            // checked below, the test could pass on matching refusals alone.
            opened += fromMemory.StartsWith("opened", StringComparison.Ordinal) ? 1 : 0;
        }
        Assert.True(opened > 20, $"only {opened} damaged fonts could be opened");
    }

    /// <summary>
    /// Takes a delegate so that the constructor runs inside the try. Refusals are compared by
    /// exception type, not message, and a type outside the two caught here fails the test.
    /// </summary>
    private static string Outcome(Func<TrueTypeFile> open, IEnumerable<int> codepoints)
    {
        TrueTypeFile font;
        try
        {
            font = open();
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
        {
            return "refused: " + e.GetType().Name;
        }
        using (font)
        {
            return "opened\n" + Describe(font, codepoints);
        }
    }

    private static string Describe(TrueTypeFile font, IEnumerable<int> codepoints)
    {
        var text = new System.Text.StringBuilder();
        text.Append($"{font.UnitsPerEm} {font.Ascender} {font.Descender} {font.LineGap} {font.GlyphCount}\n");
        foreach (int c in codepoints)
        {
            text.Append(c).Append(':');
            // A damaged table may throw for one code point and not for the next, so the exception
            // becomes part of that line. Text appended before the throw stays, so the point of
            // failure is compared too.
            try
            {
                int glyph = font.GlyphIndex(c);
                text.Append(glyph).Append(' ').Append(font.AdvanceWidth(glyph));
                if (font.TryGetGlyphBox(glyph, out int x0, out int y0, out int x1, out int y1))
                {
                    text.Append($" [{x0} {y0} {x1} {y1}]");
                }
            }
            catch (ArgumentOutOfRangeException e)
            {
                text.Append(e.GetType().Name);
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
