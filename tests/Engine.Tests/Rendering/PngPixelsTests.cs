/*
 * Feeds PNG files from four sources to the decoders: shipped pictures, generated ones, a good
 * picture with one named change, and randomly damaged copies. AssertSameAsRaylib makes the
 * comparison, while separate TryDecode assertions state which decoder should have done the work.
 * The helpers at the end edit files chunk by chunk: IndexOfChunk finds where a chunk starts, and
 * the others cut and rejoin the file around that offset.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.Rendering;

/// <summary>
/// The engine's PNG decoder against raylib's, which decoded every picture before and still takes
/// what the engine's declines: on what it accepts the pixels must be raylib's to the byte, and
/// whatever it is given, <see cref="Texture2D.DecodePng"/> must answer as raylib alone would.
/// </summary>
public sealed class PngPixelsTests
{
    private static string[] ShippedPictures() =>
        Directory.GetFiles(Path.Combine(EnginePaths.ContentFolder, "Stage", "Pictures"), "*.png");

    [Fact]
    public void EveryShippedPictureIsDecodedHereAndAsRaylibDecodesIt()
    {
        string[] pictures = ShippedPictures();
        // Without this an empty folder would let the loop, and so the test, pass having compared
        // nothing.
        Assert.NotEmpty(pictures);
        foreach (string path in pictures)
        {
            byte[] bytes = File.ReadAllBytes(path);
            // DecodePng falls back to raylib silently, so the comparison alone would still pass if
            // the engine's decoder declined the picture.
            Assert.True(PngPixels.TryDecode(bytes, out _, out _, out _), $"{Path.GetFileName(path)} was left to raylib");
            AssertSameAsRaylib(bytes, Path.GetFileName(path));
        }
    }

    public static TheoryData<int, int, CompressionLevel, int, bool> Layouts => new()
    {
        // seed, colour type, compression (stored, fixed and dynamic codes), IDAT chunks, ancillary chunks
        { 1, 6, CompressionLevel.Optimal, 1, false },
        { 2, 2, CompressionLevel.Optimal, 1, false },
        { 3, 6, CompressionLevel.NoCompression, 1, false },
        { 4, 2, CompressionLevel.NoCompression, 3, true },
        { 5, 6, CompressionLevel.Fastest, 4, false },
        { 6, 2, CompressionLevel.SmallestSize, 2, true },
        { 7, 6, CompressionLevel.SmallestSize, 7, true },
        { 8, 6, CompressionLevel.Fastest, 1, true },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void GeneratedPicturesWithEveryRowFilterAreDecodedAsRaylibDecodesThem(int seed, int colorType, CompressionLevel level, int dataChunks, bool ancillary)
    {
        // One seeded generator runs through all the rounds, so a failure repeats exactly, but a
        // given round's picture depends on the draws of the rounds before it.
        var random = new Random(seed);
        for (int round = 0; round < 12; round++)
        {
            byte[] png = RandomPicture(random, colorType, level, dataChunks, ancillary);
            Assert.True(PngPixels.TryDecode(png, out _, out _, out _), $"round {round} was left to raylib");
            AssertSameAsRaylib(png, $"seed {seed} round {round}");
        }
    }

    /// <summary>
    /// Each name selects a case in Changed; a name without one there throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> LeftToRaylib => new()
    {
        "grey", "grey and alpha", "palette", "16 bits", "interlaced", "a palette beside true colour", "transparency chunk",
        "unknown critical chunk", "two headers", "data before the header", "preset dictionary", "not deflate",
        "zlib header check", "filter 5", "data one byte short", "data one byte long", "no IEND", "no IDAT", "cut in the data",
    };

    [Theory]
    [MemberData(nameof(LeftToRaylib))]
    public void OtherLayoutsAndDamageAreLeftToRaylib(string change)
    {
        byte[] png = Changed(change);
        // Only the engine's decoder has to decline. Raylib may decode or refuse the file, and the
        // next call holds DecodePng to whichever it does.
        Assert.False(PngPixels.TryDecode(png, out _, out _, out _));
        AssertSameAsRaylib(png, change);
    }

    [Fact]
    public void AHeaderClaimingMoreThanItsDataCanHoldIsDeclinedWithoutMakingItsBuffers()
    {
        // 16384 × 16384 RGBA from a few bytes of data: a gigabyte of rows and another of pixels.
        byte[] png = WithHeaderSize(Changed("cut in the data"), 16384, 16384);
        // Read after the picture is built, so that only the decoder's allocations count. The limit
        // of 1 MiB leaves room for small objects but not for the 16384 × 16384 × 4 bytes claimed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(PngPixels.TryDecode(png, out _, out _, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the claimed size was allocated");
    }

    [Fact]
    public void MutatedPicturesGetRaylibsVerdictAndPixels()
    {
        var random = new Random(19);
        var sources = new List<byte[]>();
        foreach (string path in ShippedPictures().Take(6))
        {
            sources.Add(File.ReadAllBytes(path));
        }
        sources.Add(RandomPicture(random, 6, CompressionLevel.Optimal, 2, true));
        sources.Add(RandomPicture(random, 2, CompressionLevel.NoCompression, 1, false));
        int acceptedHere = 0;
        int acceptedDamaged = 0;
        for (int round = 0; round < 1500; round++)
        {
            // With eight sources, the remainders by 8 and by 5 pair every source with every kind
            // of damage once in 40 rounds. A source count divisible by 5 would tie each source to
            // a single kind.
            byte[] source = sources[round % sources.Count];
            byte[] bytes = (round % 5) switch
            {
                0 => random.FlipBits(source, random.Next(1, 3)),
                1 => random.Overwrite(source, random.Next(1, 4), within: source.Length),
                2 => random.CutShort(source),
                3 => random.Drop(source, 6),
                _ => random.Insert(source, "\0"),
            };
            bool here = PngPixels.TryDecode(bytes, out _, out _, out _);
            acceptedHere += here ? 1 : 0;
            // Bytes that came out equal to the source are not counted, so an edit that changes
            // nothing cannot help reach the minimum below.
            acceptedDamaged += here && !bytes.AsSpan().SequenceEqual(source) ? 1 : 0;
            AssertSameAsRaylib(bytes, $"round {round}");
        }
        // Damage inside the picture data that still inflates (checksums are not read) is decoded here, so
        // the comparison covers accepted damaged files and not only refusals.
        Assert.True(acceptedDamaged > 20, $"only {acceptedDamaged} damaged files were decoded here ({acceptedHere} accepted)");
    }

    /// <summary>DecodePng (the engine's decoder first) against raylib alone: the same refusal or the same picture.</summary>
    private static void AssertSameAsRaylib(byte[] png, string what)
    {
        // Only InvalidDataException counts as a refusal; any other exception from raylib escapes
        // and fails the test.
        Texture2D? expected = null;
        Exception? raylibError = null;
        try
        {
            expected = Texture2D.DecodeWithRaylib(png);
        }
        catch (InvalidDataException e)
        {
            raylibError = e;
        }
        // The check goes one way: accepting what raylib refuses is an error, while declining is
        // allowed here, since DecodePng then has raylib to turn to.
        if (PngPixels.TryDecode(png, out _, out _, out _))
        {
            Assert.True(raylibError is null, $"{what}: decoded here, refused by raylib");
        }
        if (raylibError is not null)
        {
            Assert.Throws<InvalidDataException>(() => Texture2D.DecodePng(png));
            return;
        }
        Texture2D actual = Texture2D.DecodePng(png);
        // Sizes are compared before pixels because the loop below indexes both arrays by the
        // length of raylib's.
        Assert.Equal((expected!.Width, expected.Height), (actual.Width, actual.Height));
        Color32[] want = expected.GetPixels32();
        Color32[] got = actual.GetPixels32();
        for (int i = 0; i < want.Length; i++)
        {
            Assert.True(want[i] == got[i], $"{what}: pixel {i} is {got[i]}, raylib's is {want[i]}");
        }
    }

    private static byte[] RandomPicture(Random random, int colorType, CompressionLevel level, int dataChunks, bool ancillary)
    {
        // The upper bound is exclusive, so sides run from 1 to 39. A width of 1 leaves every pixel
        // without a left neighbour, an edge case for the filters.
        int width = random.Next(1, 40);
        int height = random.Next(1, 40);
        int channels = colorType == 6 ? 4 : 3;
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            // Runs of a few colours, so the compressor finds repeats and the filters' sums wrap.
            rows[y] = new byte[width * channels];
            for (int i = 0; i < rows[y].Length; i++)
            {
                // About two bytes in three come from 0, 85, 170 and 255; the rest are noise.
                rows[y][i] = random.Next(3) == 0 ? (byte)random.Next(256) : (byte)(random.Next(4) * 85);
            }
        }
        byte[] filters = new byte[height];
        for (int y = 0; y < height; y++)
        {
            // Draws 0 to 4, the five filters PNG defines. The invalid 5 has its own case in
            // Changed.
            filters[y] = (byte)random.Next(5);
        }
        return PngFixture.Encode(width, height, rows, colorType, new PngLayout(filters, level, dataChunks, ancillary));
    }

    private static byte[] Changed(string change)
    {
        // Seeding by the name's length gives the same picture on every run, which a string's hash
        // code would not, as .NET randomises it per process.
        var random = new Random(change.Length);
        byte[] png = RandomPicture(random, 6, CompressionLevel.Optimal, 1, false);
        // The picture is made with one IDAT chunk, so data holds the whole zlib stream and
        // replacing that chunk replaces all of it.
        int idat = IndexOfChunk(png, "IDAT");
        int dataLength = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat));
        byte[] data = png.AsSpan(idat + 8, dataLength).ToArray();
        switch (change)
        {
            // The numbers are offsets into the 13 header bytes: 8 is the bit depth, 9 the colour
            // type, 12 the interlace method. The picture data stays as it was.
            case "grey": return WithHeader(png, 9, 0);
            case "grey and alpha": return WithHeader(png, 9, 4);
            case "palette": return WithHeader(png, 9, 3);
            case "16 bits": return WithHeader(png, 8, 16);
            case "interlaced": return WithHeader(png, 12, 1);
            case "a palette beside true colour": return Splice(png, idat, PngFixture.Chunk("PLTE", [1, 2, 3, 4, 5, 6]));
            case "transparency chunk": return Splice(png, idat, PngFixture.Chunk("tRNS", [0, 1, 0, 2, 0, 3]));
            // A capital first letter marks a chunk as critical in PNG, so a decoder may not skip
            // it as it could an ancillary one.
            case "unknown critical chunk": return Splice(png, idat, PngFixture.Chunk("ABCD", [9]));
            // The 8-byte signature is followed by the header chunk of 12 + 13 = 25 bytes, hence 8
            // to 33.
            case "two headers": return Splice(png, idat, png[8..33]);
            // Inserts a copy straight after the signature; the IDAT chunk behind the header stays
            // in place.
            case "data before the header": return Splice(png, 8, png[idat..(idat + 12 + dataLength)]);
            case "preset dictionary": return WithData(png, idat, dataLength, PresetDictionary(data));
            // The low four bits of the first zlib byte name the method, 8 for deflate. FixCheck
            // recomputes the second byte, so the method is the only thing wrong.
            case "not deflate": return WithData(png, idat, dataLength, [(byte)(data[0] & 0xF0 | 7), .. FixCheck((byte)(data[0] & 0xF0 | 7), data[1]), .. data[2..]]);
            // Flipping the lowest bit moves the 16-bit header value by one, so it is no longer a
            // multiple of 31.
            case "zlib header check": return WithData(png, idat, dataLength, [data[0], (byte)(data[1] ^ 1), .. data[2..]]);
            case "filter 5": return RawPicture(raw => raw[0] = 5);
            case "data one byte short": return RawPicture(null, lengthChange: -1);
            case "data one byte long": return RawPicture(null, lengthChange: +1);
            case "no IEND": return png[..IndexOfChunk(png, "IEND")];
            case "no IDAT": return [.. png[..idat], .. png[(idat + 12 + dataLength)..]];
            // Chunk writes a matching length and checksum for the half that is left, so the file
            // is well formed and only the compressed stream ends early.
            case "cut in the data": return WithData(png, idat, dataLength, data[..(data.Length / 2)]);
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }
    }

    // A 4 × 3 RGBA picture whose filtered rows (4 × 4 + 1 bytes each) are compressed as they are given.
    private static byte[] RawPicture(Action<byte[]>? edit, int lengthChange = 0)
    {
        // Three rows of 17 bytes make 51; a lengthChange of -1 or +1 gives 50 or 52, still
        // compressed into a complete zlib stream.
        byte[] raw = new byte[3 * 17 + lengthChange];
        for (int i = 0; i < raw.Length; i++)
        {
            // Every 17th byte is a row's filter type, 0 for none. The others wrap at 256: i = 40
            // gives 280, stored as 24.
            raw[i] = i % 17 == 0 ? (byte)0 : (byte)(i * 7);
        }
        edit?.Invoke(raw);
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }
        // PngFixture.Encode throws on a wrong row length or on filter 5, so a blank picture
        // supplies the chunks and its data is then swapped for the stream made above.
        byte[] png = PngFixture.Encode(4, 3, [new byte[16], new byte[16], new byte[16]], 6);
        int idat = IndexOfChunk(png, "IDAT");
        return WithData(png, idat, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat)), compressed.ToArray());
    }

    private static byte[] PresetDictionary(byte[] data)
    {
        // Bit 0x20 announces a preset dictionary, whose four-byte identifier must follow the two
        // header bytes. FixCheck keeps this bit because it clears only the low five.
        byte flags = (byte)(data[1] | 0x20);
        return [data[0], .. FixCheck(data[0], flags), 0, 0, 0, 1, .. data[2..]];
    }

    // The second zlib header byte with its low bits set so that the header passes its check by 31.
    private static byte[] FixCheck(byte method, byte flags)
    {
        flags = (byte)(flags & 0xE0);
        // For 0x78 and flags 0x80 the value is 30848, which leaves 3 by 31, so 28 is added and the
        // byte becomes 0x9C. The outer remainder turns 31 into 0 when nothing needs adding.
        flags |= (byte)((31 - (method * 256 + flags) % 31) % 31);
        return [flags];
    }

    /// <summary>
    /// Rebuilds the chunk through PngFixture.Chunk so that its checksum matches the changed byte,
    /// leaving the header value as the only difference.
    /// </summary>
    private static byte[] WithHeader(byte[] png, int field, byte value)
    {
        int ihdr = IndexOfChunk(png, "IHDR");
        byte[] header = png[(ihdr + 8)..(ihdr + 21)];
        header[field] = value;
        return [.. png[..ihdr], .. PngFixture.Chunk("IHDR", header), .. png[(ihdr + 25)..]];
    }

    private static byte[] WithHeaderSize(byte[] png, int width, int height)
    {
        int ihdr = IndexOfChunk(png, "IHDR");
        byte[] header = png[(ihdr + 8)..(ihdr + 21)];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        return [.. png[..ihdr], .. PngFixture.Chunk("IHDR", header), .. png[(ihdr + 25)..]];
    }

    /// <summary>
    /// Here length is that of the data being replaced, not of the new data; with the 12 bytes
    /// around it, it locates the next chunk.
    /// </summary>
    private static byte[] WithData(byte[] png, int idat, int length, byte[] data) =>
        [.. png[..idat], .. PngFixture.Chunk("IDAT", data), .. png[(idat + 12 + length)..]];

    private static byte[] Splice(byte[] png, int at, byte[] inserted) => [.. png[..at], .. inserted, .. png[at..]];

    private static int IndexOfChunk(byte[] png, string type)
    {
        // Steps from chunk to chunk, since the type's letters could also turn up inside compressed
        // data. Length, type and checksum take 12 bytes besides the data. The returned offset is
        // that of the length field, so the type is at +4 and the data at +8. The lengths must be
        // intact for the walk to work.
        for (int offset = 8; offset + 8 <= png.Length; offset += 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset)))
        {
            if (System.Text.Encoding.ASCII.GetString(png, offset + 4, 4) == type)
            {
                return offset;
            }
        }
        throw new InvalidOperationException($"no {type} chunk");
    }
}
