using System.Security.Cryptography;

namespace Coilfall.Tools.ApiServer;

/// <summary>Random texts the server hands out (user ids, passwords, shared keys), from the system's cryptographic generator.</summary>
public static class RandomText
{
    public const string Digits = "0123456789";
    public const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// <paramref name="length"/> characters of <paramref name="alphabet"/> (at most 256 of them), each
    /// equally likely. The bytes for the whole text are drawn at once: a draw is a call into the
    /// system's crypto library, and one per character was most of a login's work. A byte picks a
    /// character only when it falls below the largest multiple of the alphabet's size, so no
    /// character is favoured.
    /// </summary>
    public static string Draw(int length, string alphabet)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfZero(alphabet.Length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(alphabet.Length, 256);
        return string.Create(length, alphabet, static (text, letters) =>
        {
            int limit = 256 - 256 % letters.Length;
            Span<byte> drawn = stackalloc byte[64];
            int next = drawn.Length;
            for (int i = 0; i < text.Length;)
            {
                if (next == drawn.Length)
                {
                    RandomNumberGenerator.Fill(drawn);
                    next = 0;
                }
                byte value = drawn[next++];
                if (value < limit)
                {
                    text[i++] = letters[value % letters.Length];
                }
            }
            CryptographicOperations.ZeroMemory(drawn);
        });
    }
}
