using System.Security.Cryptography;
using System.Text;

namespace QV;

/// <summary>
/// Password-based Rijndael-CBC with zero padding: key and IV are derived from a password and a
/// salt with PBKDF2-HMAC-SHA1 (1000 iterations), the key first, the IV right after it. The same
/// password, salt and message always give the same ciphertext; nothing but the ciphertext is output.
/// </summary>
public static class EncrypterExtension
{
    private const int Iterations = 1000;
    private const int MinimumSaltBytes = 8;

    public static string EncryptByPassword(string password, string salt, string prmToEncrypt, int keySize = Encrypter.DefaultKeySize, int blockSize = Encrypter.DefaultBlockSize) =>
        Convert.ToBase64String(EncryptByPassword(password, salt, Encoding.UTF8.GetBytes(prmToEncrypt), keySize, blockSize));

    public static byte[] EncryptByPassword(string password, string salt, byte[] toEncrypt, int keySize = Encrypter.DefaultKeySize, int blockSize = Encrypter.DefaultBlockSize)
    {
        (byte[] key, byte[] iv) = DeriveKeyAndIV(password, salt, keySize, blockSize);
        return Encrypter.EncryptWithKeyBytes(toEncrypt, key, iv, blockSize);
    }

    public static string DecryptByPassword(string password, string salt, string prmToDecrypt, int keySize = Encrypter.DefaultKeySize, int blockSize = Encrypter.DefaultBlockSize) =>
        Encoding.UTF8.GetString(DecryptByPassword(password, salt, Convert.FromBase64String(prmToDecrypt), keySize, blockSize));

    /// <summary>Decrypts; the result is as long as the ciphertext, zero padding left on.</summary>
    public static byte[] DecryptByPassword(string password, string salt, byte[] toDecrypt, int keySize = Encrypter.DefaultKeySize, int blockSize = Encrypter.DefaultBlockSize)
    {
        (byte[] key, byte[] iv) = DeriveKeyAndIV(password, salt, keySize, blockSize);
        return Encrypter.DecryptWithKeyBytes(toDecrypt, key, iv, blockSize);
    }

    /// <summary>PBKDF2 with HMAC-SHA1 as defined in RFC 2898.</summary>
    internal static byte[] DeriveBytes(string password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA1, length);

    private static (byte[] Key, byte[] IV) DeriveKeyAndIV(string password, string salt, int keySize, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        byte[] saltBytes = Encoding.UTF8.GetBytes(salt);
        // The one-shot derivation accepts any salt; a short salt is refused here as RFC 2898 advises.
        if (saltBytes.Length < MinimumSaltBytes)
        {
            throw new ArgumentException($"The salt is {saltBytes.Length} bytes long; at least {MinimumSaltBytes} are needed.", nameof(salt));
        }
        if (keySize <= 0 || blockSize <= 0 || keySize % 8 != 0 || blockSize % 8 != 0)
        {
            throw new CryptographicException($"Key size {keySize} and block size {blockSize} must be positive whole numbers of bytes.");
        }
        int keyBytes = keySize / 8;
        byte[] derived = DeriveBytes(password, saltBytes, Iterations, keyBytes + (blockSize / 8));
        return (derived[..keyBytes], derived[keyBytes..]);
    }
}
