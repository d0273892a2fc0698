using System.Globalization;
using System.Text;

namespace QV.AssetBundle;

/// <summary>Joining URLs and paths, and adding query strings (nothing is URL-encoded).</summary>
public static class StringExtensions
{
    public static string UrlCombine(this string? url, string? path) => Combine(url, path, "/");

    public static string PathCombine(this string? url, string? path) => Combine(url, path, "\\");

    /// <summary>
    /// <paramref name="url"/> and <paramref name="path"/> with exactly one <paramref name="delimiter"/>
    /// where one or both had it at the joint, or one added where neither had; empty when any is empty.
    /// </summary>
    public static string Combine(string? url, string? path, string? delimiter)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(path) || string.IsNullOrEmpty(delimiter))
        {
            return "";
        }
        bool urlEnds = url.EndsWith(delimiter, StringComparison.Ordinal);
        bool pathStarts = path.StartsWith(delimiter, StringComparison.Ordinal);
        if (urlEnds && pathStarts)
        {
            return url + path[1..];
        }
        if (urlEnds || pathStarts)
        {
            return url + path;
        }
        return url + delimiter + path;
    }

    public static string AddQueryString(this string url, string key, object value)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("key is null or empty", nameof(key));
        }
        ArgumentNullException.ThrowIfNull(value);
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}={3}", url, url.Contains('?') ? "&" : "?", key, value);
    }

    /// <summary><paramref name="url"/> with every parameter whose value is present, in the map's order.</summary>
    public static string AddQueryParameter(this string url, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        if (parameters is null)
        {
            return url;
        }
        var text = new StringBuilder(url);
        bool first = !url.Contains('?');
        foreach (KeyValuePair<string, object?> parameter in parameters)
        {
            if (parameter.Value is null)
            {
                continue;
            }
            text.Append(first ? '?' : '&');
            first = false;
            text.Append(parameter.Key).Append('=').Append(Convert.ToString(parameter.Value, CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
