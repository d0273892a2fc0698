/*
 * Appends each value straight to the given stream with no framing of its own, so the order of
 * calls alone fixes the layout that TapeReader has to follow.
 */
using System.Buffers.Binary;

namespace Coilfall.Engine.Replay;

/// <summary>Writes the tape's encoding: bytes, LEB128 varints, little-endian floats and 64-bit words.</summary>
internal readonly struct TapeWriter
{
    private readonly Stream stream;

    public TapeWriter(Stream stream)
    {
        this.stream = stream;
    }

    public void Byte(byte value) => stream.WriteByte(value);

    public void Bytes(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    public void Unsigned(ulong value)
    {
        // Ten bytes hold any ulong, at seven bits per byte.
        Span<byte> buffer = stackalloc byte[10];
        int n = 0;
        do
        {
            byte b = (byte)(value & 0x7F);
            value >>= 7;
            // A set high bit means more bytes follow: 300 becomes 0xAC 0x02, while 0 still writes
            // one zero byte because the loop tests last.
            buffer[n++] = value != 0 ? (byte)(b | 0x80) : b;
        }
        while (value != 0);
        stream.Write(buffer[..n]);
    }

    public void Single(float value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(buffer, value);
        stream.Write(buffer);
    }

    public void UInt64(ulong value)
    {
        Span<byte> buffer = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(buffer, value);
        stream.Write(buffer);
    }
}
