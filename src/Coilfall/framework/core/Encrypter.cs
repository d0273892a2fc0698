using System.Security.Cryptography;
using System.Text;

namespace QV;

/// <summary>
/// Symmetric encryption of whole messages. The Rijndael family (<see cref="Encrypt(byte[], string, byte[], int)"/>,
/// <see cref="Decrypt(byte[], string, byte[], int)"/>, <see cref="GetIV"/>) is Rijndael-CBC with zero
/// padding and a caller-chosen block size; the AES family (<see cref="EncryptByAES"/>,
/// <see cref="DecryptByAES"/>, <see cref="GetIVForAES"/>) is AES-CBC with PKCS#7 padding.
/// </summary>
/// <remarks>
/// Keys are texts whose UTF-8 bytes (16, 24 or 32 of them) are the key. Nothing is added to the
/// output: callers keep the IV themselves. When no IV is given, an all-zero IV of one block is used;
/// that is deterministic and therefore only fit for callers that never reuse a key.
/// Nothing is caught: every failure reaches the caller as an exception. Stateless and thread-safe.
/// </remarks>
public static class Encrypter
{
    public const int DefaultKeySize = 256;
    public const int DefaultBlockSize = 256;
    public const int DefaultBlockSizeForAES = 128;

    private const int AesBlockBytes = 16;

    public static string Encrypt(string prmTextToEncrypt, string prmKey, byte[]? prmIV = null, int defaultBlockSize = DefaultBlockSize) =>
        Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(prmTextToEncrypt), prmKey, prmIV, defaultBlockSize));

    public static byte[] Encrypt(byte[] toEncrypt, string prmKey, byte[]? prmIV = null, int defaultBlockSize = DefaultBlockSize) =>
        EncryptWithKeyBytes(toEncrypt, KeyBytes(prmKey), prmIV, defaultBlockSize);

    /// <summary>Decrypts Base64 text; the result keeps the zero padding as trailing U+0000 characters.</summary>
    public static string Decrypt(string prmTextToDecrypt, string prmKey, byte[]? prmIV = null, int defaultBlockSize = DefaultBlockSize) =>
        Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(prmTextToDecrypt), prmKey, prmIV, defaultBlockSize));

    /// <summary>Decrypts; the result is as long as the ciphertext, zero padding left on.</summary>
    public static byte[] Decrypt(byte[] toDecrypt, string prmKey, byte[]? prmIV = null, int defaultBlockSize = DefaultBlockSize) =>
        DecryptWithKeyBytes(toDecrypt, KeyBytes(prmKey), prmIV, defaultBlockSize);

    /// <summary>A fresh random IV of one Rijndael block (from <see cref="SystemRandom"/>: a save needs no OpenSSL).</summary>
    public static byte[] GetIV(int defaultBlockSize = DefaultBlockSize) =>
        SystemRandom.GetBytes(RijndaelBlockBytes(defaultBlockSize));

    public static byte[] EncryptByAES(byte[] toEncrypt, string prmKey, byte[]? prmIV, int defaultBlockSize = DefaultBlockSizeForAES) =>
        EncryptByAESWithKeyBytes(toEncrypt, KeyBytes(prmKey), prmIV, defaultBlockSize);

    /// <summary>Decrypts; the result is as long as the ciphertext, with 0x00 bytes where the padding was.</summary>
    public static byte[] DecryptByAES(byte[] toDecrypt, string prmKey, byte[]? prmIV, int defaultBlockSize = DefaultBlockSizeForAES) =>
        DecryptByAESWithKeyBytes(toDecrypt, KeyBytes(prmKey), prmIV, defaultBlockSize);

    /// <summary>A fresh random IV of one AES block.</summary>
    public static byte[] GetIVForAES(int defaultBlockSize = DefaultBlockSizeForAES)
    {
        CheckAesBlockSize(defaultBlockSize);
        return RandomNumberGenerator.GetBytes(AesBlockBytes);
    }

    internal static byte[] EncryptWithKeyBytes(byte[] toEncrypt, byte[] key, byte[]? iv, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(toEncrypt);
        RijndaelBlockCipher cipher = CreateRijndael(key, iv, blockSize, out byte[] chain);
        int blockBytes = cipher.BlockBytes;
        // Zero padding up to whole blocks; a message that already fills whole blocks gets none.
        int length = (toEncrypt.Length + blockBytes - 1) / blockBytes * blockBytes;
        byte[] result = new byte[length];
        toEncrypt.CopyTo(result, 0);
        // CBC: each block is mixed with the previous ciphertext block (the IV for the first).
        ReadOnlySpan<byte> previous = chain;
        for (int offset = 0; offset < length; offset += blockBytes)
        {
            Span<byte> block = result.AsSpan(offset, blockBytes);
            Xor(block, previous);
            cipher.EncryptBlock(block);
            previous = block;
        }
        return result;
    }

    internal static byte[] DecryptWithKeyBytes(byte[] toDecrypt, byte[] key, byte[]? iv, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(toDecrypt);
        RijndaelBlockCipher cipher = CreateRijndael(key, iv, blockSize, out byte[] chain);
        int blockBytes = cipher.BlockBytes;
        if (toDecrypt.Length % blockBytes != 0)
        {
            throw new CryptographicException($"The ciphertext length {toDecrypt.Length} is not a whole number of {blockBytes}-byte blocks.");
        }
        byte[] result = toDecrypt.AsSpan().ToArray();
        ReadOnlySpan<byte> previous = chain;
        for (int offset = 0; offset < result.Length; offset += blockBytes)
        {
            Span<byte> block = result.AsSpan(offset, blockBytes);
            cipher.DecryptBlock(block);
            Xor(block, previous);
            previous = toDecrypt.AsSpan(offset, blockBytes);
        }
        return result;
    }

    internal static byte[] EncryptByAESWithKeyBytes(byte[] toEncrypt, byte[] key, byte[]? iv, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(toEncrypt);
        CheckAesBlockSize(blockSize);
        using Aes aes = CreateAes(key, iv);
        return aes.EncryptCbc(toEncrypt, iv ?? new byte[AesBlockBytes], PaddingMode.PKCS7);
    }

    internal static byte[] DecryptByAESWithKeyBytes(byte[] toDecrypt, byte[] key, byte[]? iv, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(toDecrypt);
        CheckAesBlockSize(blockSize);
        using Aes aes = CreateAes(key, iv);
        // Decrypting straight into an array as long as the ciphertext avoids a second copy; the
        // bytes past the plaintext are cleared so that no padding byte is left behind.
        byte[] result = new byte[toDecrypt.Length];
        int written = aes.DecryptCbc(toDecrypt, iv ?? new byte[AesBlockBytes], result, PaddingMode.PKCS7);
        result.AsSpan(written).Clear();
        return result;
    }

    private static byte[] KeyBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Encoding.UTF8.GetBytes(key);
    }

    private static RijndaelBlockCipher CreateRijndael(byte[] key, byte[]? iv, int blockSize, out byte[] chain)
    {
        ArgumentNullException.ThrowIfNull(key);
        int blockBytes = RijndaelBlockBytes(blockSize);
        CheckKeyLength(key);
        if (iv is not null && iv.Length != blockBytes)
        {
            throw new CryptographicException($"The IV is {iv.Length} bytes long; a {blockSize}-bit block needs {blockBytes}.");
        }
        chain = iv ?? new byte[blockBytes];
        return new RijndaelBlockCipher(key, blockBytes);
    }

    private static void Xor(Span<byte> block, ReadOnlySpan<byte> with)
    {
        for (int i = 0; i < block.Length; i++)
        {
            block[i] ^= with[i];
        }
    }

    private static Aes CreateAes(byte[] key, byte[]? iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckKeyLength(key);
        if (iv is not null && iv.Length != AesBlockBytes)
        {
            throw new CryptographicException($"The IV is {iv.Length} bytes long; AES needs {AesBlockBytes}.");
        }
        Aes aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    private static void CheckKeyLength(byte[] key)
    {
        if (key.Length is not (16 or 24 or 32))
        {
            throw new CryptographicException($"The key is {key.Length} bytes long; it must be 16, 24 or 32 bytes.");
        }
    }

    private static int RijndaelBlockBytes(int blockSize)
    {
        if (blockSize is not (128 or 192 or 256))
        {
            throw new CryptographicException($"Rijndael block size {blockSize} is not supported; use 128, 192 or 256 bits.");
        }
        return blockSize / 8;
    }

    private static void CheckAesBlockSize(int blockSize)
    {
        if (blockSize != 128)
        {
            throw new CryptographicException($"AES block size {blockSize} is not supported; AES has 128-bit blocks only.");
        }
    }
}
