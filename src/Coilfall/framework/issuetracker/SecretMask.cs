using System.Text;
using System.Text.RegularExpressions;

namespace QV.Redmine;

/// <summary>
/// Hides the access key in every text the client logs or reports: the value of each "key" query
/// parameter becomes "***", and so does the key handed to the client wherever it appears, in any
/// form a tracker may echo it: as it is, URL-encoded (percent escapes in either case, '+' for a
/// space), and in pieces, since an answer can be cut or split across several texts. A run of at
/// least <see cref="MinFragment"/> characters of the key is masked as the whole key is; a random
/// key's piece of that length does not turn up by chance. An empty "key=" stays as it is, since it
/// holds no secret and shows what was really sent. Mask before cutting a text, never after.
/// </summary>
public static partial class SecretMask
{
    public const string Mask = "***";

    /// <summary>The shortest piece of the key that is masked on its own (a shorter key is masked whole).</summary>
    public const int MinFragment = 6;

    [GeneratedRegex(@"(?<=[?&]key=)[^&#\s""'<>]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex KeyParameter();

    /// <summary>The text with the key's values replaced by <see cref="Mask"/>.</summary>
    public static string Apply(string? text, string? secret)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }
        string masked = KeyParameter().Replace(text, Mask);
        return string.IsNullOrEmpty(secret) ? masked : MaskPieces(masked, secret);
    }

    /// <summary>Whether <paramref name="key"/> is one printable ASCII token, fit to be a header value as it is.</summary>
    public static bool IsPlainToken(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        foreach (char c in key)
        {
            if (c is <= ' ' or >= '\x7F')
            {
                return false;
            }
        }
        return key.Length > 0;
    }

    /// <summary>
    /// Reads the text with its percent escapes decoded (remembering where each decoded character
    /// came from), finds every run that is a piece of the secret, and masks the original characters
    /// of each run.
    /// </summary>
    private static string MaskPieces(string text, string secret)
    {
        var decoded = new List<(char Char, int Start, int Length)>(text.Length);
        bool spaces = secret.Contains(' ', StringComparison.Ordinal);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '%' && i + 2 < text.Length && char.IsAsciiHexDigit(text[i + 1]) && char.IsAsciiHexDigit(text[i + 2]))
            {
                int value = Convert.ToInt32(text.Substring(i + 1, 2), 16);
                if (value < 0x80)
                {
                    decoded.Add(((char)value, i, 3));
                    i += 2;
                    continue;
                }
            }
            decoded.Add((text[i] == '+' && spaces ? ' ' : text[i], i, 1));
        }
        int shortest = Math.Min(MinFragment, secret.Length);
        StringBuilder? result = null;
        int copied = 0;
        for (int d = 0; d < decoded.Count;)
        {
            int run = LongestPiece(decoded, d, secret);
            if (run < shortest)
            {
                d++;
                continue;
            }
            result ??= new StringBuilder(text.Length);
            int start = decoded[d].Start;
            (char _, int lastStart, int lastLength) = decoded[d + run - 1];
            result.Append(text, copied, start - copied).Append(Mask);
            copied = lastStart + lastLength;
            d += run;
        }
        return result is null ? text : result.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>The length of the longest run from <paramref name="d"/> that appears somewhere in <paramref name="secret"/>.</summary>
    private static int LongestPiece(List<(char Char, int Start, int Length)> decoded, int d, string secret)
    {
        int best = 0;
        for (int s = secret.IndexOf(decoded[d].Char, StringComparison.Ordinal); s >= 0; s = secret.IndexOf(decoded[d].Char, s + 1))
        {
            int length = 1;
            while (s + length < secret.Length && d + length < decoded.Count && decoded[d + length].Char == secret[s + length])
            {
                length++;
            }
            best = Math.Max(best, length);
        }
        return best;
    }
}
