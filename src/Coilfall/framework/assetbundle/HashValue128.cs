using System.Globalization;
using Coilfall.Engine.Hashing;

namespace QV.AssetBundle;

/// <summary>
/// A 16-byte hash (all zero: no hash). Its text form is 32 lower-case hexadecimal digits, the
/// bytes in order; parsing that text gives the same value back. Made from a text by the platform's
/// 128-bit text hash.
/// </summary>
public readonly struct HashValue128 : IEquatable<HashValue128>
{
    private readonly ulong high;
    private readonly ulong low;

    public HashValue128(ulong high, ulong low)
    {
        this.high = high;
        this.low = low;
    }

    public static HashValue128 Zero => default;

    public bool IsValid => high != 0 || low != 0;

    /// <summary>The hash of <paramref name="text"/> by the platform's 128-bit text hash.</summary>
    public static HashValue128 Compute(string text) => FromBytes(TextHash128.Compute(text));

    /// <summary>The hash of raw bytes (a bundle file's content).</summary>
    public static HashValue128 Compute(ReadOnlySpan<byte> bytes) => FromBytes(TextHash128.Compute(bytes));

    public static HashValue128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 16)
        {
            throw new ArgumentException("a 128-bit hash is 16 bytes", nameof(bytes));
        }
        return new HashValue128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes), System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    /// <summary>
    /// The value of a 32-digit hexadecimal text (either case). Any other text gives the zero hash,
    /// which means "no hash", so an unreadable hash never matches a cached file.
    /// </summary>
    public static HashValue128 Parse(string? text)
    {
        if (text is null || text.Length != 32
            || !ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h)
            || !ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong l))
        {
            return default;
        }
        return new HashValue128(h, l);
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(bytes, high);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(8), low);
        return bytes;
    }

    public override string ToString() => high.ToString("x16", CultureInfo.InvariantCulture) + low.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(HashValue128 other) => high == other.high && low == other.low;

    public override bool Equals(object? obj) => obj is HashValue128 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(high, low);

    public static bool operator ==(HashValue128 left, HashValue128 right) => left.Equals(right);

    public static bool operator !=(HashValue128 left, HashValue128 right) => !left.Equals(right);
}
