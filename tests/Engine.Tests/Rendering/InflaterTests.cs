using System.IO.Compression;
using Coilfall.Engine.Rendering;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.Rendering;

/// <summary>
/// The engine's deflate decoder: what the platform's compressor writes comes back byte for byte,
/// and a stream that is not exactly right is refused rather than half decoded.
/// </summary>
public sealed class InflaterTests
{
    public static TheoryData<int, CompressionLevel, int> Streams => new()
    {
        // seed, level (stored, fixed and dynamic blocks), length (several stored blocks past 64 KiB)
        { 1, CompressionLevel.Optimal, 17 },
        { 2, CompressionLevel.Optimal, 1 },
        { 3, CompressionLevel.Fastest, 300 },
        { 4, CompressionLevel.SmallestSize, 5000 },
        { 5, CompressionLevel.NoCompression, 70_000 },
        { 6, CompressionLevel.Optimal, 200_000 },
        { 7, CompressionLevel.Fastest, 40_000 },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void WhatThePlatformCompressesComesBackExactly(int seed, CompressionLevel level, int length)
    {
        var random = new Random(seed);
        byte[] original = new byte[length];
        for (int i = 0; i < length; i++)
        {
            // Mostly a few repeated words, some noise: long and overlapping copies as well as literals.
            original[i] = random.Next(8) == 0 ? (byte)random.Next(256) : (byte)"coil fall "[(i / 3 + random.Next(2)) % 10];
        }
        byte[] compressed = Deflate(original, level);

        byte[] output = new byte[length];
        Assert.True(Inflater.TryInflate(compressed, output));
        Assert.Equal(original, output);
        // The buffer must be filled exactly: one byte more or less is a refusal.
        Assert.False(Inflater.TryInflate(compressed, new byte[length + 1]));
        if (length > 0)
        {
            Assert.False(Inflater.TryInflate(compressed, new byte[length - 1]));
        }
    }

    public static TheoryData<string, byte[], int, string?> HandMade => new()
    {
        // name, stream, output size, the output when accepted (null: refused)
        { "stored", [0x01, 0x03, 0x00, 0xFC, 0xFF, (byte)'a', (byte)'b', (byte)'c'], 3, "abc" },
        { "stored, padding bits set", [0xF9, 0x03, 0x00, 0xFC, 0xFF, (byte)'a', (byte)'b', (byte)'c'], 3, "abc" },
        { "stored, wrong complement", [0x01, 0x03, 0x00, 0xFC, 0xFE, (byte)'a', (byte)'b', (byte)'c'], 3, null },
        { "stored, cut", [0x01, 0x03, 0x00, 0xFC, 0xFF, (byte)'a'], 3, null },
        { "empty fixed block", [0x03, 0x00], 0, "" },
        { "reserved block type", [0x07, 0x00], 0, null },
        { "no last block", [0x02, 0x00], 0, null },
        { "empty input", [], 0, null },
        { "overlapping copy", Fixed(w => w.Literal('a').Copy(4, 1).End()), 5, "aaaaa" },
        { "copy of two", Fixed(w => w.Literal('a').Literal('b').Copy(5, 2).End()), 7, "abababa" },
        { "copy from before the start", Fixed(w => w.Literal('a').Copy(3, 2).End()), 4, null },
        { "length symbol 286", Fixed(w => w.Literal('a').Symbol(286).End()), 1, null },
        { "distance symbol 30", Fixed(w => w.Literal('a').Literal('b').Symbol(257).Bits(30, 5, reversed: true).End()), 5, null },
        { "no end of block", Fixed(w => w.Literal('a')), 1, null },
    };

    [Theory]
    [MemberData(nameof(HandMade))]
    public void HandMadeStreamsAreDecodedOrRefused(string name, byte[] stream, int size, string? expected)
    {
        byte[] output = new byte[size];
        bool accepted = Inflater.TryInflate(stream, output);
        Assert.True(accepted == expected is not null, $"{name}: accepted {accepted}");
        if (expected is not null)
        {
            Assert.Equal(expected, System.Text.Encoding.ASCII.GetString(output));
        }
    }

    [Fact]
    public void DamagedStreamsAreRefusedOrAgreeWithThePlatform()
    {
        var random = new Random(5);
        byte[] original = new byte[3000];
        for (int i = 0; i < original.Length; i++)
        {
            original[i] = (byte)(random.Next(6) == 0 ? random.Next(256) : 'a' + i % 7);
        }
        byte[] compressed = Deflate(original, CompressionLevel.Optimal);
        int accepted = 0;
        for (int round = 0; round < 2000; round++)
        {
            byte[] damaged = round % 2 == 0 ? random.FlipBits(compressed, 1) : random.Overwrite(compressed, 2);
            byte[] output = new byte[original.Length];
            if (!Inflater.TryInflate(damaged, output))
            {
                continue;
            }
            accepted++;
            // Whatever is accepted is what a complete decoder makes of the same bytes.
            byte[]? platform = TryPlatformInflate(damaged);
            if (platform is not null)
            {
                Assert.Equal(platform, output);
            }
        }
        Assert.True(accepted > 0);
    }

    private static byte[] Deflate(byte[] data, CompressionLevel level)
    {
        var compressed = new MemoryStream();
        using (var deflate = new DeflateStream(compressed, level, leaveOpen: true))
        {
            deflate.Write(data);
        }
        return compressed.ToArray();
    }

    private static byte[]? TryPlatformInflate(byte[] stream)
    {
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(stream), CompressionMode.Decompress);
            var output = new MemoryStream();
            inflate.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static byte[] Fixed(Action<FixedCodeWriter> write)
    {
        var writer = new FixedCodeWriter();
        writer.Bits(1, 1).Bits(1, 2);
        write(writer);
        return writer.ToArray();
    }

    /// <summary>Writes one last block with the fixed codes, bit by bit, as the format packs them.</summary>
    private sealed class FixedCodeWriter
    {
        private readonly List<byte> bytes = new();
        private int bitCount;

        public FixedCodeWriter Bits(int value, int count, bool reversed = false)
        {
            for (int i = 0; i < count; i++)
            {
                int bit = reversed ? (value >> (count - 1 - i)) & 1 : (value >> i) & 1;
                if (bitCount % 8 == 0)
                {
                    bytes.Add(0);
                }
                bytes[^1] |= (byte)(bit << (bitCount % 8));
                bitCount++;
            }
            return this;
        }

        // Huffman codes go most significant bit first.
        public FixedCodeWriter Symbol(int symbol) => symbol switch
        {
            < 144 => Bits(0x30 + symbol, 8, reversed: true),
            < 256 => Bits(0x190 + symbol - 144, 9, reversed: true),
            < 280 => Bits(symbol - 256, 7, reversed: true),
            _ => Bits(0xC0 + symbol - 280, 8, reversed: true),
        };

        public FixedCodeWriter Literal(char c) => Symbol(c);

        /// <summary>A copy of 3 to 10 bytes (length symbols without extra bits) from up to 4 back.</summary>
        public FixedCodeWriter Copy(int length, int distance) => Symbol(254 + length).Bits(distance - 1, 5, reversed: true);

        public FixedCodeWriter End() => Symbol(256);

        public byte[] ToArray() => bytes.ToArray();
    }
}
