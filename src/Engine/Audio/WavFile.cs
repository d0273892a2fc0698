using System.Buffers.Binary;

namespace Coilfall.Engine.Audio;

/// <summary>Reads the layout of RIFF/WAVE files and writes 16-bit PCM ones.</summary>
public static class WavFile
{
    /// <summary>The format and length of a WAVE file; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioFormat ReadFormat(ReadOnlySpan<byte> bytes) => ReadFormat(bytes, bytes.Length)!.Value;

    /// <summary>
    /// The format and length of a WAVE file of <paramref name="fileLength"/> bytes from its first
    /// bytes <paramref name="head"/>, as <see cref="ReadFormat(ReadOnlySpan{byte})"/> answers it for
    /// the whole file; null when the chunks before the samples reach past <paramref name="head"/>
    /// (the whole file is needed then). Throws <see cref="InvalidDataException"/> for anything that
    /// is not a WAVE file.
    /// </summary>
    public static AudioFormat? ReadFormat(ReadOnlySpan<byte> head, long fileLength)
    {
        if (fileLength < head.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(fileLength), "the file is shorter than its first bytes");
        }
        if (head.Length < 12 && fileLength >= 12)
        {
            return null;
        }
        if (head.Length < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }
        int channels = 0, sampleRate = 0, bits = 0;
        bool haveFormat = false;
        // Offsets are long: a chunk's size near 2 GiB must not wrap round to an earlier offset.
        long offset = 12;
        while (offset + 8 <= fileLength)
        {
            if (offset + 8 > head.Length)
            {
                return null;
            }
            ReadOnlySpan<byte> id = head.Slice((int)offset, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(head.Slice((int)offset + 4, 4));
            long body = offset + 8;
            if (size < 0)
            {
                break;
            }
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= fileLength)
            {
                if (body + 16 > head.Length)
                {
                    return null;
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(head.Slice((int)body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(head.Slice((int)body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(head.Slice((int)body + 14, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat || channels <= 0 || sampleRate <= 0 || bits <= 0 || bits % 8 != 0)
                {
                    throw new InvalidDataException("WAVE file without a usable format chunk before its data");
                }
                long available = Math.Min(size, fileLength - body);
                int frameBytes = channels * (bits / 8);
                return new AudioFormat(channels, sampleRate, bits, (int)(available / frameBytes));
            }
            // Chunks are padded to an even size.
            offset = body + size + (size & 1);
        }
        throw new InvalidDataException("WAVE file without a data chunk");
    }

    /// <summary>A complete WAVE file holding <paramref name="samples"/> (interleaved when stereo) as 16-bit PCM.</summary>
    public static byte[] EncodePcm16(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        int dataBytes = samples.Length * 2;
        byte[] file = new byte[44 + dataBytes];
        Span<byte> s = file;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        }
        return file;
    }
}
