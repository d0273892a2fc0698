using System.Text;
using System.Text.Json;

namespace Coilfall.Engine.Storage;

/// <summary>
/// A tolerant reading of a damaged store file: every whole <c>"name": "text"</c> pair in it, wherever
/// it stands, whatever surrounds it. A pair cut short, with a broken escape or with bytes that are
/// not UTF-8 is skipped, and the scan goes on after it.
/// </summary>
internal static class StoreSalvage
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Adds every whole pair of <paramref name="bytes"/> to <paramref name="into"/> (a later pair of a name wins); returns the entries found.</summary>
    public static int ScanPairs(ReadOnlySpan<byte> bytes, Dictionary<string, string> into)
    {
        int at = 0;
        while (true)
        {
            int open = bytes[at..].IndexOf((byte)'"');
            if (open < 0)
            {
                return into.Count;
            }
            int nameStart = at + open;
            int nameEnd = StringEnd(bytes, nameStart);
            if (nameEnd < 0)
            {
                return into.Count;
            }
            at = nameEnd;
            int colon = SkipSpace(bytes, nameEnd);
            if (colon >= bytes.Length || bytes[colon] != (byte)':')
            {
                // Not a name: a value, or a stray quote; the next string may start a pair.
                continue;
            }
            int valueStart = SkipSpace(bytes, colon + 1);
            if (valueStart >= bytes.Length || bytes[valueStart] != (byte)'"')
            {
                at = colon + 1;
                continue;
            }
            int valueEnd = StringEnd(bytes, valueStart);
            if (valueEnd < 0)
            {
                return into.Count;
            }
            if (Decode(bytes[nameStart..nameEnd]) is { } name && Decode(bytes[valueStart..valueEnd]) is { } value)
            {
                into[name] = value;
                at = valueEnd;
            }
            else
            {
                // The value string may instead be the name of the next whole pair.
                at = valueStart;
            }
        }
    }

    /// <summary>The index just past the closing quote of the string opening at <paramref name="start"/>, or -1 when it never closes.</summary>
    private static int StringEnd(ReadOnlySpan<byte> bytes, int start)
    {
        for (int i = start + 1; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\\')
            {
                i++;
            }
            else if (bytes[i] == (byte)'"')
            {
                return i + 1;
            }
        }
        return -1;
    }

    private static int SkipSpace(ReadOnlySpan<byte> bytes, int at)
    {
        while (at < bytes.Length && bytes[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            at++;
        }
        return at;
    }

    /// <summary>The text of one JSON string token, or null when it is not a valid one.</summary>
    private static string? Decode(ReadOnlySpan<byte> token)
    {
        try
        {
            var reader = new Utf8JsonReader(token);
            if (!reader.Read() || reader.TokenType != JsonTokenType.String)
            {
                return null;
            }
            string text = reader.GetString()!;
            // An escaped lone surrogate cannot be written back unchanged.
            _ = StrictUtf8.GetByteCount(text);
            return text;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
