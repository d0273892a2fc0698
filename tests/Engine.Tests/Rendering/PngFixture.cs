using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Coilfall.Engine.Tests.Rendering;

/// <summary>
/// Writes tiny PNG files byte by byte, independently of the engine's own image code, so a decoding
/// test cannot pass by one flip undoing another. Rows are given top row first, as PNG stores them.
/// </summary>
internal static class PngFixture
{
    /// <summary>PNG colour types: 2 = RGB, 6 = RGBA.</summary>
    public static byte[] Encode(int width, int height, byte[][] topDownRows, int colorType) =>
        Encode(width, height, topDownRows, colorType, new PngLayout(new byte[height], CompressionLevel.Optimal, 1, false));

    /// <summary>
    /// PNG colour types: 2 = RGB, 6 = RGBA; each row filtered as <see cref="PngLayout.Filters"/> says,
    /// the compressed data split over several IDAT chunks and, when asked, ancillary chunks around them.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[][] topDownRows, int colorType, PngLayout layout)
    {
        int channels = colorType == 6 ? 4 : colorType == 2 ? 3 : throw new ArgumentOutOfRangeException(nameof(colorType));
        var raw = new MemoryStream();
        byte[] above = new byte[width * channels];
        for (int y = 0; y < topDownRows.Length; y++)
        {
            byte[] row = topDownRows[y];
            if (row.Length != width * channels)
            {
                throw new ArgumentException("row length does not match the width and colour type");
            }
            raw.WriteByte(layout.Filters[y]);
            raw.Write(Filter(row, y == 0 ? new byte[row.Length] : above, channels, layout.Filters[y]));
            above = row;
        }

        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, layout.Level, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }
        byte[] data = compressed.ToArray();

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = (byte)colorType;
        WriteChunk(png, "IHDR", header);
        if (layout.Ancillary)
        {
            WriteChunk(png, "gAMA", new byte[] { 0, 0, 0xB1, 0x8F });
        }
        int pieces = Math.Clamp(layout.DataChunks, 1, Math.Max(1, data.Length));
        for (int i = 0, at = 0; i < pieces; i++)
        {
            int end = (int)((long)data.Length * (i + 1) / pieces);
            WriteChunk(png, "IDAT", data[at..end]);
            if (layout.Ancillary && i == 0)
            {
                WriteChunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0between the data"));
            }
            at = end;
        }
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>A chunk's bytes (length, type, data, checksum), to splice into a file.</summary>
    public static byte[] Chunk(string type, byte[] data)
    {
        var output = new MemoryStream();
        WriteChunk(output, type, data);
        return output.ToArray();
    }

    // The encoder's side of the five row filters (the left of the first pixel and the row above the first row are zeros).
    private static byte[] Filter(byte[] row, byte[] above, int channels, byte filter)
    {
        var result = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= channels ? row[i - channels] : 0;
            int up = above[i];
            int upLeft = i >= channels ? above[i - channels] : 0;
            int predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new ArgumentOutOfRangeException(nameof(filter)),
            };
            result[i] = (byte)(row[i] - predicted);
        }
        return result;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc32(byte[] a, byte[] b)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte[] part in new[] { a, b })
        {
            foreach (byte x in part)
            {
                crc ^= x;
                for (int k = 0; k < 8; k++)
                {
                    crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
                }
            }
        }
        return ~crc;
    }
}

