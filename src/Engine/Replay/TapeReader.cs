/*
 * Decodes a tape from a byte span through one forward-moving cursor, Position, so calls must
 * follow the order in which the values were written. Byte feeds the varints, Unsigned feeds the
 * ranged numbers, counts and frames, and the fixed-width reads test Left themselves. Refusals are
 * InvalidDataExceptions that Fault stamps with the current Position. Pass the reader by ref, since
 * a copy advances only its own cursor.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Coilfall.Engine.Replay;

/// <summary>Reads the tape's encoding from memory, checking every length and value against what is left.</summary>
internal ref struct TapeReader
{
    /// <summary>
    /// Throws on malformed bytes instead of substituting a replacement character, which lets Utf8
    /// refuse the text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> data;

    public TapeReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        Position = 0;
    }

    public int Position { get; private set; }

    private readonly int Left => data.Length - Position;

    public readonly InvalidDataException Fault(string what) => new($"replay tape at byte {Position}: {what}");

    public byte Byte(string what)
    {
        if (Left < 1)
        {
            throw Fault($"ends inside {what}");
        }
        return data[Position++];
    }

    public void Expect(byte tag, string section)
    {
        byte found = Byte(section);
        if (found != tag)
        {
            throw Fault($"expected the section of {section} (tag {tag}), found tag {found}");
        }
    }

    /// <summary>
    /// Adds seven bits per byte, lowest first: 0xAC 0x02 gives 44 + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public ulong Unsigned(string what)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte(what);
            // At shift 63 only one bit still fits, so a tenth byte above 1, including one with its
            // continuation bit set, is refused.
            if (shift == 63 && b > 1)
            {
                break;
            }
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }
        throw Fault($"{what} is not a valid number (over 64 bits)");
    }

    public int Int(string what, int min, int max)
    {
        ulong value = Unsigned(what);
        // Compared as ulong before the cast, so a huge value cannot wrap into range; min must not
        // be negative.
        if (value < (ulong)min || value > (ulong)max)
        {
            throw Fault($"{what} {value} is outside {min} to {max}");
        }
        return (int)value;
    }

    /// <summary>A record count, refused when the bytes left cannot hold that many records.</summary>
    public int Count(string what, int max, int minimumRecordBytes)
    {
        ulong value = Unsigned(what + " count");
        // With 40 bytes left and records of at least 6, a count of 7 is refused because 40 / 6 =
        // 6. The divisor must be above zero.
        if (value > (ulong)max || value > (ulong)(Left / minimumRecordBytes))
        {
            throw Fault($"{value} {what} announced, more than the {Left} bytes left can hold");
        }
        return (int)value;
    }

    /// <summary>The next record's frame: a difference from <paramref name="previous"/>, landing on a frame of the tape.</summary>
    public int NextFrame(int previous, int frameCount, string what)
    {
        ulong delta = Unsigned(what + " frame");
        ulong frame = (ulong)previous + delta;
        // From previous 5, a delta of 3 gives 8 and a delta of 0 stays on 5; from previous 0, a
        // delta of 0 is refused.
        if (frame < 1 || frame > (ulong)frameCount)
        {
            throw Fault($"a {what} for frame {frame}, outside the tape's frames 1 to {frameCount}");
        }
        return (int)frame;
    }

    public Vector2 Point(string what)
    {
        if (Left < 8)
        {
            throw Fault($"ends inside a {what}");
        }
        float x = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(Position, 4));
        float y = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(Position + 4, 4));
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            throw Fault($"a {what} that is not a finite number");
        }
        // Moves only after both floats pass, so a fault reports where the point starts.
        Position += 8;
        return new Vector2(x, y);
    }

    public ulong UInt64(string what)
    {
        if (Left < 8)
        {
            throw Fault($"ends inside a {what}");
        }
        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(Position, 8));
        Position += 8;
        return value;
    }

    public string Utf8(int length, string what)
    {
        if (Left < length)
        {
            throw Fault($"ends inside {what}");
        }
        try
        {
            // The length counts encoded bytes, not characters.
            string text = StrictUtf8.GetString(data.Slice(Position, length));
            Position += length;
            return text;
        }
        catch (DecoderFallbackException)
        {
            throw Fault($"{what} that is not UTF-8");
        }
    }
}
