/*
 * Checks that Texture2D reads, writes and copies pixels faithfully and refuses damaged PNG files
 * with an error that names the place. xUnit makes a new instance for each case, so each has a
 * temporary folder of its own, created in the constructor and deleted in Dispose. WriteFixture
 * puts a small known picture there, and the tests load it whole, cut short or with flipped bits.
 * The last test also redirects the static content folder and has to put it back.
 */
using Coilfall.Engine.Assets;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.Rendering;

// One case points the content folder elsewhere for a moment.
[Collection("Global state")]
public sealed class TextureTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    /// <summary>
    /// Colour and alpha are both 128, so a loader that multiplied colour by alpha would show itself
    /// by returning about 64.
    /// </summary>
    private static readonly Color32 HalfGrey = new(128, 128, 128, 128);
    /// <summary>
    /// The colour under zero alpha is not black, so a loader that cleared invisible pixels would be
    /// noticed.
    /// </summary>
    private static readonly Color32 Invisible = new(10, 20, 30, 0);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-texture-" + Guid.NewGuid().ToString("N"));

    public TextureTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>3 × 2, top row red green blue, bottom row white, half-transparent grey, invisible.</summary>
    private string WriteFixture(int colorType)
    {
        Color32[] top = { Red, Green, Blue };
        Color32[] bottom = { White, HalfGrey, Invisible };
        // Colour type 6 takes four bytes a pixel and type 2 takes three, so a row is 12 or 9 bytes
        // long and the type 2 file carries no alpha at all.
        byte[] Row(Color32[] pixels) => pixels.SelectMany(p => colorType == 6 ? new[] { p.R, p.G, p.B, p.A } : new[] { p.R, p.G, p.B }).ToArray();
        string path = Path.Combine(folder, $"fixture{colorType}.png");
        File.WriteAllBytes(path, PngFixture.Encode(3, 2, new[] { Row(top), Row(bottom) }, colorType));
        return path;
    }

    public static TheoryData<int, int, int, bool> Cells => new()
    {
        // row (from the bottom), column, fixture colour type, alpha kept (RGB files are opaque)
        { 1, 0, 6, true },
        { 1, 1, 6, true },
        { 1, 2, 6, true },
        { 0, 0, 6, true },
        { 0, 1, 6, true },
        { 0, 2, 6, true },
        { 1, 0, 2, false },
        { 0, 1, 2, false },
        { 0, 2, 2, false },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void PixelsComeBottomRowFirstWithAlphaKept(int row, int column, int colorType, bool hasAlpha)
    {
        Texture2D texture = Texture2D.LoadPng(WriteFixture(colorType));

        Color32[][] expectedTopDown = { new[] { Red, Green, Blue }, new[] { White, HalfGrey, Invisible } };
        // The table is written top row first while textures count from the bottom, hence 1 - row.
        // Row 1, column 2 is Blue, found at index 1 * 3 + 2 = 5 of the pixel array.
        Color32 expected = expectedTopDown[1 - row][column];
        if (!hasAlpha)
        {
            // Color32 is a value, so this changes the local copy and leaves the shared colours
            // alone. HalfGrey is then expected as (128, 128, 128, 255).
            expected.A = 255;
        }
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(expected, texture.GetPixels32()[row * texture.Width + column]);
        // GetPixel takes the column first, and both ways of reading must agree.
        Assert.Equal(expected, texture.GetPixel(column, row));
    }

    [Fact]
    public void GetPixelsHandsOutACopyAndSavedFilesReadBackTheSame()
    {
        Texture2D texture = Texture2D.LoadPng(WriteFixture(6));
        Color32[] pixels = texture.GetPixels32();
        // Index 0 is the bottom left pixel, White. Writing to the returned array must not reach
        // the texture.
        pixels[0] = Blue;
        Assert.Equal(White, texture.GetPixels32()[0]);

        // The folder "out" does not exist yet, so SavePng has to create it.
        string saved = Path.Combine(folder, "out", "saved.png");
        texture.SavePng(saved);
        Assert.Equal(texture.GetPixels32(), Texture2D.LoadPng(saved).GetPixels32());

        Texture2D fromPixels = Texture2D.FromPixels(3, 2, texture.GetPixels32());
        Assert.Equal(texture.GetPixels32(), fromPixels.GetPixels32());
    }

    [Fact]
    public void BrokenFilesAreRefusedWithAClearError()
    {
        string path = Path.Combine(folder, "broken.png");
        byte[] good = File.ReadAllBytes(WriteFixture(6));
        File.WriteAllBytes(path, good.AsSpan(0, 30).ToArray());
        Assert.Throws<ContentFileException>(() => Texture2D.LoadPng(path));
        Assert.Throws<FileNotFoundException>(() => Texture2D.LoadPng(Path.Combine(folder, "missing.png")));
        // A 3 × 2 picture needs six pixels; five are refused.
        Assert.Throws<ArgumentException>(() => Texture2D.FromPixels(3, 2, new Color32[5]));
    }

    /// <summary>
    /// The position is the start of the piece that broke, not the place of the cut. The signature
    /// fills bytes 0 to 7 and a chunk header the next eight, so a cut at 14 falls inside the header
    /// that starts at byte 8, and a cut at 30 inside the checksum of IHDR, reported at byte 8 too.
    /// </summary>
    [Theory]
    [InlineData(0, "byte 0", "the file is empty")]
    [InlineData(5, "byte 0", "PNG signature")]
    [InlineData(8, "byte 8", "ends before its IEND chunk")]
    [InlineData(14, "byte 8", "inside a chunk header")]
    [InlineData(30, "byte 8", "the file ends inside chunk IHDR")]
    public void ACutOffPictureIsLocatedAtTheByteWhereItBreaks(int length, string position, string reason)
    {
        string path = Path.Combine(folder, "cut.png");
        File.WriteAllBytes(path, File.ReadAllBytes(WriteFixture(6))[..length]);
        var error = Assert.Throws<ContentFileException>(() => Texture2D.LoadPng(path));
        Assert.Equal(position, error.Position);
        Assert.Contains(reason, error.Reason);
        Assert.EndsWith("cut.png", error.File);
    }

    [Fact]
    public void RandomlyDamagedPicturesAreDecodedOrRefusedAsContentErrors()
    {
        byte[] good = File.ReadAllBytes(WriteFixture(6));
        string path = Path.Combine(folder, "damaged.png");
        // The fixed seed gives the same sequence of damage on each run, so a failing round can be
        // repeated.
        var random = new Random(11);
        int refused = 0;
        for (int round = 0; round < 300; round++)
        {
            byte[] bytes = random.Next(3) == 0 ? random.CutShort(good) : good;
            // One to three bits are flipped, as the upper bound is exclusive. The array passed in
            // may be good itself, so the rounds stay independent only while FlipBits leaves its
            // input unchanged.
            bytes = random.FlipBits(bytes, random.Next(1, 4));
            File.WriteAllBytes(path, bytes);
            // Two outcomes are allowed: a texture of the right size or a ContentFileException. Any
            // other exception escapes and fails the test.
            try
            {
                Texture2D texture = Texture2D.LoadPng(path);
                Assert.Equal((3, 2), (texture.Width, texture.Height));
            }
            catch (ContentFileException error)
            {
                refused++;
                Assert.StartsWith("byte ", error.Position);
            }
        }
        // Every flipped bit breaks a chunk checksum, so nearly every round is refused before decoding.
        Assert.True(refused > 250, $"only {refused} of 300 damaged pictures were refused");
    }

    [Fact]
    public void ContentStoreLoadsPicturesByAddress()
    {
        // Read before the try, so that finally can restore the folder however the test ends.
        string before = EnginePaths.ContentFolder;
        try
        {
            string content = Path.Combine(folder, "content");
            Directory.CreateDirectory(Path.Combine(content, "Pictures"));
            File.Copy(WriteFixture(6), Path.Combine(content, "Pictures", "Heart.png"));
            EnginePaths.ContentFolder = content;
            // Registering twice must do no harm.
            RenderingAssets.Register();
            RenderingAssets.Register();

            var texture = ContentAssets.Load<Texture2D>("Pictures/Heart.png");
            Assert.Equal("Pictures/Heart.png", texture.Name);
            Assert.Equal(Red, texture.GetPixel(0, 1));
            // A second load returns the cached object. The unload after it keeps a texture from
            // this temporary folder from staying in the shared store.
            Assert.Same(texture, ContentAssets.Load<Texture2D>("Pictures/Heart.png"));
            ContentAssets.Unload("Pictures/Heart.png");
        }
        finally
        {
            EnginePaths.ContentFolder = before;
        }
    }
}
