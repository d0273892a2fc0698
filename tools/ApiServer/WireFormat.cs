using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Coilfall.Tools.ApiServer;

/// <summary>
/// The API's body format, both ways: gzip( UTF-8( Base64( IV[16] ‖ AES-256-CBC-PKCS#7( JSON ) ) ) ),
/// signed with the lowercase hex HMAC-SHA256 of the bytes as sent, keyed with the whole shared key.
/// AES takes the key's first 32 characters.
/// </summary>
public static class WireFormat
{
    /// <summary>A request body inflates to at most this; more is refused as a bad body.</summary>
    public const int MaxInflatedBytes = 4 * 1024 * 1024;

    public static string Sign(ReadOnlySpan<byte> body, string sharedKey) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(sharedKey), body));

    public static bool HashMatches(ReadOnlySpan<byte> body, string sharedKey, string? hash)
    {
        if (hash is null || hash.Length != 64)
        {
            return false;
        }
        byte[] expected = Encoding.ASCII.GetBytes(Sign(body, sharedKey));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(hash));
    }

    public static byte[] Encode(string json, string sharedKey)
    {
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(sharedKey[..32]);
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json), iv, PaddingMode.PKCS7);
        byte[] text = Encoding.ASCII.GetBytes(Convert.ToBase64String([.. iv, .. cipher]));
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(text);
        }
        return buffer.ToArray();
    }

    /// <summary>The JSON text of a request body; throws <see cref="InvalidDataException"/> for anything unreadable.</summary>
    public static string Decode(byte[] body, string sharedKey)
    {
        try
        {
            using var input = new MemoryStream(body, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            // Inflated through a pooled chunk: a request's body is small, the chunk would be most of what it allocates.
            byte[] chunk = ArrayPool<byte>.Shared.Rent(8192);
            try
            {
                int read;
                while ((read = gzip.Read(chunk)) > 0)
                {
                    if (output.Length + read > MaxInflatedBytes)
                    {
                        throw new InvalidDataException("the body inflates too far");
                    }
                    output.Write(chunk, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            byte[] joined = Convert.FromBase64String(Encoding.ASCII.GetString(output.GetBuffer(), 0, (int)output.Length));
            if (joined.Length < 32)
            {
                throw new InvalidDataException("the body is too short");
            }
            using Aes aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(sharedKey[..32]);
            byte[] plain = aes.DecryptCbc(joined.AsSpan(16), joined.AsSpan(0, 16), PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("the body cannot be read: " + e.GetType().Name, e);
        }
    }
}
