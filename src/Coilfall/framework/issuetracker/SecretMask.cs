using System.Text.RegularExpressions;

namespace QV.Redmine;

/// <summary>
/// Hides the access key in every text the client logs or reports: the value of each "key" query
/// parameter becomes "***", and so does every occurrence of the key handed to the client. An empty
/// "key=" stays as it is, since it holds no secret and shows what was really sent.
/// </summary>
public static partial class SecretMask
{
    public const string Mask = "***";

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
        if (!string.IsNullOrEmpty(secret))
        {
            masked = masked.Replace(secret, Mask, StringComparison.Ordinal);
        }
        return masked;
    }
}
