using System.IO.Hashing;
using System.Text;

namespace Coilfall.Engine.Hashing;

/// <summary>
/// The platform's 128-bit hash: XxHash128 (seed 0) over the UTF-8 form of a text, or over raw bytes.
/// The content build and the running game use this same function, so their hashes agree.
/// </summary>
public static class TextHash128
{
    /// <summary>The 16 hash bytes of <paramref name="text"/>, most significant byte first.</summary>
    public static byte[] Compute(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = null;
        Span<byte> buffer = max <= 512 ? stackalloc byte[max] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, buffer);
            return Compute(buffer[..length]);
        }
        finally
        {
            if (rented is not null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The 16 hash bytes of <paramref name="bytes"/>, most significant byte first.</summary>
    public static byte[] Compute(ReadOnlySpan<byte> bytes)
    {
        var hash = new byte[16];
        XxHash128.Hash(bytes, hash);
        return hash;
    }

    /// <summary>The 16 hash bytes of everything <paramref name="stream"/> holds from its position on.</summary>
    public static byte[] Compute(Stream stream)
    {
        var hasher = new XxHash128();
        hasher.Append(stream);
        return hasher.GetHashAndReset();
    }
}
