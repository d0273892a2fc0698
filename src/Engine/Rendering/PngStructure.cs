using System.Buffers.Binary;
using System.Text;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// Walks the chunks of a PNG file before it is decoded, so that a damaged picture is reported with
/// the byte where it breaks (a cut-off file, a wrong signature, a chunk whose checksum fails).
/// </summary>
internal static class PngStructure
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>The first fault as (byte offset, reason), or null when the chunk structure is whole.</summary>
    public static (long Offset, string Reason)? FindProblem(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            return (0, png.Length == 0 ? "the file is empty" : "the file does not start with the PNG signature");
        }
        long offset = Signature.Length;
        bool first = true;
        while (true)
        {
            long left = png.Length - offset;
            if (left == 0)
            {
                return (offset, "the file ends before its IEND chunk (cut off?)");
            }
            if (left < 12)
            {
                return (offset, $"the file ends inside a chunk header ({left} of 12 bytes)");
            }
            ReadOnlySpan<byte> header = png.Slice((int)offset, 8);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
            string type = Encoding.ASCII.GetString(header[4..8]);
            if (length > int.MaxValue || length > left - 12)
            {
                return (offset, $"the file ends inside chunk {type}: it needs {length} bytes of data, {Math.Max(0, left - 12)} are left");
            }
            if (first && type != "IHDR")
            {
                return (offset, $"the first chunk is {type}, not IHDR");
            }
            first = false;
            ReadOnlySpan<byte> typeAndData = png.Slice((int)offset + 4, 4 + (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.Slice((int)offset + 8 + (int)length, 4));
            if (Crc(typeAndData) != stored)
            {
                return (offset, $"chunk {type}'s checksum does not match its bytes");
            }
            offset += 12 + length;
            if (type == "IEND")
            {
                return null;
            }
        }
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
