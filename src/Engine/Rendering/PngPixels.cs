using System.Buffers.Binary;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// Decodes the PNG pictures the game ships (8-bit RGB or RGBA, not interlaced) on the CPU, so a
/// run without a window needs no native image library. Anything else — other pixel formats,
/// palettes, transparency chunks, interlacing, unknown critical chunks, any damage — is declined,
/// and the caller decodes the file as it always has, with that decoder's verdict and pixels.
/// What it accepts it decodes exactly (the same bytes as any PNG decoder); checksums are not
/// looked at, as the fallback decoder does not look at them either.
/// </summary>
internal static class PngPixels
{
    private const int MaxSide = 16384;
    private const int MaxInflateRatio = 1032;
    private const uint IHDR = 0x49484452;
    private const uint IDAT = 0x49444154;
    private const uint IEND = 0x49454E44;
    private const uint TRNS = 0x74524E53;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The pixels top row first, or false when the file is not one this decoder takes on (or is
    /// damaged in any way).
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> png, out int width, out int height, out Color32[] topDownPixels)
    {
        width = 0;
        height = 0;
        topDownPixels = [];
        if (!FindImage(png, out int w, out int h, out int channels, out int compressedLength))
        {
            return false;
        }
        // Deflate turns a byte into at most 1,032 (a 258-byte copy in two bits): a header claiming more
        // rows than its data can hold is left to the fallback before the buffers for it are made.
        long rawLength = (long)(w * channels + 1) * h;
        if (rawLength > (long)compressedLength * MaxInflateRatio + 64)
        {
            return false;
        }
        byte[] compressed = new byte[compressedLength];
        GatherData(png, compressed);
        // The zlib wrapper: deflate, no preset dictionary, header check; the trailing sum is not read.
        if (compressed.Length < 2 || (compressed[0] & 0x0F) != 8 || (compressed[1] & 0x20) != 0
            || ((compressed[0] << 8) | compressed[1]) % 31 != 0)
        {
            return false;
        }
        int stride = w * channels;
        byte[] raw = new byte[rawLength];
        if (!Inflater.TryInflate(compressed.AsSpan(2), raw) || !Unfilter(raw, stride, channels))
        {
            return false;
        }
        var pixels = new Color32[w * h];
        for (int row = 0; row < h; row++)
        {
            ReadOnlySpan<byte> line = raw.AsSpan(row * (stride + 1) + 1, stride);
            Span<Color32> target = pixels.AsSpan(row * w, w);
            for (int x = 0, i = 0; x < w; x++, i += channels)
            {
                target[x] = new Color32(line[i], line[i + 1], line[i + 2], channels == 4 ? line[i + 3] : (byte)255);
            }
        }
        width = w;
        height = h;
        topDownPixels = pixels;
        return true;
    }

    /// <summary>Checks the chunk layout and the header; the size of the image data when it is one this decoder takes on.</summary>
    private static bool FindImage(ReadOnlySpan<byte> png, out int width, out int height, out int channels, out int compressedLength)
    {
        width = 0;
        height = 0;
        channels = 0;
        compressedLength = 0;
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            return false;
        }
        int offset = Signature.Length;
        bool first = true;
        long data = 0;
        while (true)
        {
            if (png.Length - offset < 12)
            {
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[offset..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(png[(offset + 4)..]);
            if (length > (uint)(png.Length - offset - 12))
            {
                return false;
            }
            ReadOnlySpan<byte> body = png.Slice(offset + 8, (int)length);
            if (first != (type == IHDR))
            {
                return false;
            }
            if (type == IHDR)
            {
                if (!ReadHeader(body, out width, out height, out channels))
                {
                    return false;
                }
                first = false;
            }
            else if (type == IDAT)
            {
                data += length;
            }
            else if (type == IEND)
            {
                break;
            }
            else if ((png[offset + 4] & 0x20) == 0 || type == TRNS)
            {
                // Critical chunks other than these (a palette among them) and transparency are left to the fallback.
                return false;
            }
            offset += 12 + (int)length;
        }
        if (data == 0 || data > int.MaxValue)
        {
            return false;
        }
        compressedLength = (int)data;
        return true;
    }

    private static bool ReadHeader(ReadOnlySpan<byte> header, out int width, out int height, out int channels)
    {
        width = 0;
        height = 0;
        channels = 0;
        if (header.Length != 13)
        {
            return false;
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(header);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        byte depth = header[8];
        byte colour = header[9];
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide || depth != 8 || header[10] != 0 || header[11] != 0 || header[12] != 0)
        {
            return false;
        }
        channels = colour switch
        {
            2 => 3,
            6 => 4,
            _ => 0,
        };
        width = (int)w;
        height = (int)h;
        return channels != 0;
    }

    private static void GatherData(ReadOnlySpan<byte> png, Span<byte> into)
    {
        int offset = Signature.Length;
        int filled = 0;
        while (true)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png[offset..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(png[(offset + 4)..]);
            if (type == IEND)
            {
                return;
            }
            if (type == IDAT)
            {
                png.Slice(offset + 8, length).CopyTo(into[filled..]);
                filled += length;
            }
            offset += 12 + length;
        }
    }

    /// <summary>Undoes each row's filter in place (the row above the first counts as zeros); false for an unknown filter.</summary>
    private static bool Unfilter(Span<byte> raw, int stride, int channels)
    {
        int rows = raw.Length / (stride + 1);
        for (int row = 0; row < rows; row++)
        {
            int start = row * (stride + 1);
            byte filter = raw[start];
            Span<byte> line = raw.Slice(start + 1, stride);
            ReadOnlySpan<byte> above = row == 0 ? default : raw.Slice(start - stride, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (int i = channels; i < stride; i++)
                    {
                        line[i] += line[i - channels];
                    }
                    break;
                case 2:
                    if (row > 0)
                    {
                        for (int i = 0; i < stride; i++)
                        {
                            line[i] += above[i];
                        }
                    }
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= channels ? line[i - channels] : 0;
                        int up = row > 0 ? above[i] : 0;
                        line[i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= channels ? line[i - channels] : 0;
                        int up = row > 0 ? above[i] : 0;
                        int upLeft = row > 0 && i >= channels ? above[i - channels] : 0;
                        line[i] += (byte)Paeth(left, up, upLeft);
                    }
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
