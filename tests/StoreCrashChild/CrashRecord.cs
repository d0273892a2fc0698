using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Coilfall.Engine.Tests.StoreCrashChild;

/// <summary>
/// The values written by the crash child: a counter, a body whose length alternates between a few
/// bytes and several kilobytes (so a torn write cannot pass for a whole one) and a checksum of both.
/// </summary>
public static class CrashRecord
{
    /// <summary>The entries rewritten on every round; keys deliberately are not Base64.</summary>
    public static readonly string[] Keys = ["plain", "with \"quotes\" and\nnewline", "ключ/鍵 🔑", ""];

    public const string FixedKey = "fixed";
    public const string FixedValue = "written once, never changed";

    public static string Create(long counter, string key)
    {
        string body = new((char)('a' + (int)(counter % 26)), counter % 2 == 0 ? 7 : 4096);
        return $"{{\"n\":{counter},\"key\":{JsonSerializer.Serialize(key)},\"body\":\"{body}\",\"sum\":{Checksum(counter, key, body)}}}";
    }

    /// <summary>The counter of a whole record written under <paramref name="key"/>; throws for anything else.</summary>
    public static long Verify(string value, string key)
    {
        using JsonDocument document = JsonDocument.Parse(value);
        JsonElement root = document.RootElement;
        long counter = root.GetProperty("n").GetInt64();
        string body = root.GetProperty("body").GetString()!;
        if (root.GetProperty("key").GetString() != key)
        {
            throw new InvalidDataException($"record of another key under {key}");
        }
        if (root.GetProperty("sum").GetUInt32() != Checksum(counter, key, body) || body.Length != (counter % 2 == 0 ? 7 : 4096))
        {
            throw new InvalidDataException($"checksum mismatch under {key}: {value[..Math.Min(value.Length, 80)]}");
        }
        return counter;
    }

    // FNV-1a over the counter, key and body.
    private static uint Checksum(long counter, string key, string body)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(counter.ToString(CultureInfo.InvariantCulture) + "|" + key + "|" + body))
        {
            hash = (hash ^ b) * 16777619;
        }
        return hash;
    }
}
