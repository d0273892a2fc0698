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
    public static byte[] Encode(int width, int height, byte[][] topDownRows, int colorType)
    {
        int channels = colorType == 6 ? 4 : colorType == 2 ? 3 : throw new ArgumentOutOfRangeException(nameof(colorType));
        var raw = new MemoryStream();
        foreach (byte[] row in topDownRows)
        {
            if (row.Length != width * channels)
            {
                throw new ArgumentException("row length does not match the width and colour type");
            }
            raw.WriteByte(0); // filter: none
            raw.Write(row);
        }

        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = (byte)colorType;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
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
