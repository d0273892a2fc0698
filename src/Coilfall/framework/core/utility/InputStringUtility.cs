using System.Text;
using System.Text.RegularExpressions;

namespace QV;

/// <summary>Filters and converts text that users type.</summary>
public static class InputStringUtility
{
    /// <summary>
    /// The characters refused in names: pairs of replacement characters (what broken surrogate
    /// pairs turn into) and the miscellaneous symbols and dingbats U+2600 to U+27BF.
    /// </summary>
    private static readonly string[] pattern =
    {
        "\uFFFD[\uFFFD-\uFFFD]",
        "\uFFFD[\uFFFD-\uFFFD]",
        "\uFFFD[\uFFFD-\uFFFD]",
        "\uD7C9[\uFFFD-\uFFFD]",
        "[\u2600-\u27BF]",
    };

    private static readonly Regex regex = new(string.Join("|", pattern), RegexOptions.CultureInvariant);
    private static readonly Regex tag = new("<.*?>", RegexOptions.CultureInvariant);
    private static readonly Regex wordStart = new(@"\b[a-z]", RegexOptions.CultureInvariant);

    public static IReadOnlyList<string> Pattern => pattern;

    public static bool CheckPattern(string str) => regex.IsMatch(str ?? "");

    /// <summary>Removes the symbols and dingbats and every surrogate code unit (so every character outside the basic plane).</summary>
    public static string RemovePattern(string str)
    {
        var sb = new StringBuilder((str ?? "").Length);
        foreach (char c in str ?? "")
        {
            if (char.IsSurrogate(c) || regex.IsMatch(c.ToString()))
            {
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    public static bool CheckSurrogate(string str)
    {
        foreach (char c in str ?? "")
        {
            if (char.IsSurrogate(c))
            {
                return true;
            }
        }
        return false;
    }

    public static string EncodeString(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? ""));

    public static bool CheckTag(string text) => tag.IsMatch(text ?? "");

    /// <summary>"snake_case/path" → "SnakeCasePath".</summary>
    public static string ToPascal(string text)
    {
        string spaced = (text ?? "").Replace('_', ' ').Replace('/', ' ');
        string upper = wordStart.Replace(spaced, m => m.Value.ToUpperInvariant());
        return upper.Replace(" ", "", StringComparison.Ordinal);
    }
}
