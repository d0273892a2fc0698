using System.Globalization;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>
/// Colour markup of drawn text: <c>&lt;color=yellow&gt;…&lt;/color&gt;</c> with a colour name, or
/// <c>&lt;color=#RRGGBB&gt;</c> / <c>&lt;color=#RRGGBBAA&gt;</c>. Tags nest; a closing tag returns to the
/// enclosing colour. A tag that is not well formed (unknown name, bad hex, a closing tag with nothing
/// open) is shown as ordinary text, so a log line can never lose characters to the markup.
/// </summary>
public static class RichText
{
    private const string OpenPrefix = "<color=";
    private const string CloseTag = "</color>";

    private static readonly Dictionary<string, Color32> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new Color32(0, 0, 0, 255),
        ["blue"] = new Color32(0, 0, 255, 255),
        ["cyan"] = new Color32(0, 255, 255, 255),
        ["gray"] = new Color32(128, 128, 128, 255),
        ["grey"] = new Color32(128, 128, 128, 255),
        ["green"] = new Color32(0, 128, 0, 255),
        ["lime"] = new Color32(0, 255, 0, 255),
        ["magenta"] = new Color32(255, 0, 255, 255),
        ["orange"] = new Color32(255, 165, 0, 255),
        ["red"] = new Color32(255, 0, 0, 255),
        ["white"] = new Color32(255, 255, 255, 255),
        ["yellow"] = new Color32(255, 255, 0, 255),
    };

    /// <summary>Splits <paramref name="text"/> into runs; text outside any tag takes <paramref name="baseColor"/>.</summary>
    public static List<RichTextRun> Parse(string text, Color32 baseColor)
    {
        var runs = new List<RichTextRun>();
        var stack = new List<Color32> { baseColor };
        var pending = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0 && stack.Count > 1)
                {
                    Flush(runs, pending, stack[^1]);
                    stack.RemoveAt(stack.Count - 1);
                    i += CloseTag.Length;
                    continue;
                }
                if (string.CompareOrdinal(text, i, OpenPrefix, 0, OpenPrefix.Length) == 0)
                {
                    int end = text.IndexOf('>', i + OpenPrefix.Length);
                    if (end > 0 && TryParseColor(text.AsSpan(i + OpenPrefix.Length, end - i - OpenPrefix.Length), out Color32 color))
                    {
                        Flush(runs, pending, stack[^1]);
                        stack.Add(color);
                        i = end + 1;
                        continue;
                    }
                }
            }
            pending.Append(text[i]);
            i++;
        }
        Flush(runs, pending, stack[^1]);
        return runs;
    }

    /// <summary>A colour name, or # followed by 6 or 8 hexadecimal digits (optionally in quotes).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }
            if (hex.Length == 6)
            {
                v = v << 8 | 0xFF;
            }
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
    }

    private static void Flush(List<RichTextRun> runs, System.Text.StringBuilder pending, Color32 color)
    {
        if (pending.Length == 0)
        {
            return;
        }
        runs.Add(new RichTextRun(pending.ToString(), color));
        pending.Clear();
    }
}
