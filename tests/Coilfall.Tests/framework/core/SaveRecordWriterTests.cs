using System.Text;
using System.Text.Json;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Core;

/// <summary>
/// Save records are written and read by hand-written code; entries written before (by the
/// serializer's reflection with its defaults) and after must be the same bytes, and a stored entry
/// must read back as the serializer read it, or be refused where it refused it, or a stored entry
/// would read back wrong.
/// </summary>
public sealed class SaveRecordWriterTests
{
    private static readonly JsonSerializerOptions Reflection = new() { WriteIndented = false };

    private static readonly JsonSerializerOptions Dump = new() { IncludeFields = true };

    public static TheoryData<string, string> Records => new()
    {
        { nameof(UserSaveData), """{"ClearCount":3,"Progress":17,"NextStageId":18,"IsTutorialEnd":true,"IsSoundOff":true,"IsVibrationOff":false}""" },
        { nameof(NetworkSaveData), """{"uuid":"5f0e3c1a-7d2b-4e9f-a1c3-0b6d8e2f4a17","userId":"u\u00E9\u002242","password":"p\\w\u003C\u003E\u0026"}""" },
        { nameof(NetworkSaveData), """{"uuid":null,"userId":"","password":"\uD83D\uDE00\t\u007F\u2028"}""" },
    };

    /// <summary>A record kind: its own writer and reader, and the serializer's reflection of both.</summary>
    private sealed record Kind(Func<object, byte[]> Write, Func<object, byte[]> ReflectedWrite, Func<string, object?> Read, Func<string, object?> ReflectedRead);

    private static Kind KindOf(string record) => record switch
    {
        nameof(UserSaveData) => new(o => UserSaveData.WriteJson((UserSaveData)o), o => JsonSerializer.SerializeToUtf8Bytes((UserSaveData)o, Reflection),
            UserSaveData.ReadJson, json => JsonSerializer.Deserialize<UserSaveData>(json, Reflection)),
        nameof(NetworkSaveData) => new(o => NetworkSaveData.WriteJson((NetworkSaveData)o), o => JsonSerializer.SerializeToUtf8Bytes((NetworkSaveData)o, Reflection),
            NetworkSaveData.ReadJson, json => JsonSerializer.Deserialize<NetworkSaveData>(json, Reflection)),
        _ => throw new ArgumentOutOfRangeException(nameof(record)),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void TheRecordsWriterWritesTheBytesTheReflectionWrote(string record, string stored)
    {
        Kind kind = KindOf(record);
        object value = kind.ReflectedRead(stored)!;

        Assert.Equal(Encoding.UTF8.GetString(kind.ReflectedWrite(value)), Encoding.UTF8.GetString(kind.Write(value)));
        Assert.Equal(stored, Encoding.UTF8.GetString(kind.Write(value)));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void AnEntryWrittenBeforeReadsBackWithEveryValue(string record, string stored)
    {
        Kind kind = KindOf(record);

        Assert.Equal(stored, Encoding.UTF8.GetString(kind.Write(kind.Read(stored)!)));
    }

    [Fact]
    public void RandomRecordsAreWrittenAsTheReflectionWritesThemAndReadBack()
    {
        var random = new Random(1901);
        for (int round = 0; round < 500; round++)
        {
            var user = new UserSaveData
            {
                ClearCount = Number(random),
                Progress = Number(random),
                NextStageId = Number(random),
                IsTutorialEnd = random.Next(2) == 0,
                IsSoundOff = random.Next(2) == 0,
                IsVibrationOff = random.Next(2) == 0,
            };
            var network = new NetworkSaveData { UUID = Text(random)!, UserId = Text(random)!, Password = Text(random)! };

            foreach ((string record, object value) in new (string, object)[] { (nameof(UserSaveData), user), (nameof(NetworkSaveData), network) })
            {
                Kind kind = KindOf(record);
                string written = Written(kind.Write, value);
                Assert.Equal(Written(kind.ReflectedWrite, value), written);
                if (!written.StartsWith("refused", StringComparison.Ordinal))
                {
                    // A record that can be written reads back with every value.
                    Assert.Equal(JsonSerializer.Serialize(value, Dump), JsonSerializer.Serialize(kind.Read(written), Dump));
                }
            }
        }
    }

    public static TheoryData<string, string> EdgeEntries => new()
    {
        { nameof(UserSaveData), "null" },
        { nameof(UserSaveData), "{}" },
        { nameof(UserSaveData), """{"clearCount":5}""" },
        { nameof(UserSaveData), """{"ClearCount":5,"ClearCount":6}""" },
        { nameof(UserSaveData), """{"ClearCount":5,}""" },
        { nameof(UserSaveData), """{/*c*/"ClearCount":5}""" },
        { nameof(UserSaveData), """{"ClearCount":"5"}""" },
        { nameof(UserSaveData), """{"ClearCount":5.0}""" },
        { nameof(UserSaveData), """{"ClearCount":null}""" },
        { nameof(UserSaveData), """{"IsSoundOff":1}""" },
        { nameof(UserSaveData), """{"Unknown":{"a":[1,{"b":null}]},"Progress":4}""" },
        { nameof(UserSaveData), """{"Progress":4} x""" },
        { nameof(UserSaveData), """{"Progress":4}  """ },
        { nameof(UserSaveData), "[]" },
        { nameof(NetworkSaveData), """{"uuid":7}""" },
        { nameof(NetworkSaveData), """{"UUID":"x","uuid":"y"}""" },
        { nameof(NetworkSaveData), """{"userId":"\ud800"}""" },
        { nameof(NetworkSaveData), """{"password":"a\u0000"}""" },
        { nameof(NetworkSaveData), """{"password":"tab	inside"}""" },
    };

    [Theory]
    [MemberData(nameof(EdgeEntries))]
    public void EdgeEntriesGetTheSameVerdictBothWays(string record, string json)
    {
        Kind kind = KindOf(record);

        Assert.Equal(Verdict(kind.ReflectedRead, json), Verdict(kind.Read, json));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void MutatedEntriesGetTheSameVerdictAndValueBothWays(string record, string stored)
    {
        Kind kind = KindOf(record);
        byte[] source = Encoding.UTF8.GetBytes(stored);
        var random = new Random(1902 + stored.Length);
        int refused = 0;
        for (int round = 0; round < 1000; round++)
        {
            var bytes = new List<byte>(source);
            for (int edit = random.Next(1, 4); edit > 0 && bytes.Count > 0; edit--)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0:
                        bytes[at] = (byte)"{}[]\",:0123456789-.e tfnul\\x"[random.Next(28)];
                        break;
                    case 1:
                        bytes.RemoveRange(at, Math.Min(random.Next(1, 6), bytes.Count - at));
                        break;
                    case 2:
                        bytes.InsertRange(at, bytes.GetRange(at, Math.Min(random.Next(1, 10), bytes.Count - at)));
                        break;
                    default:
                        bytes[at] = (byte)random.Next(256);
                        break;
                }
            }
            string json = Encoding.UTF8.GetString(bytes.ToArray());

            string reflected = Verdict(kind.ReflectedRead, json);
            string own = Verdict(kind.Read, json);

            Assert.True(reflected == own, $"entry {json}\nreflection: {reflected}\nown reader: {own}");
            refused += reflected == "refused" ? 1 : 0;
        }
        Assert.InRange(refused, 100, 990);
    }

    /// <summary>The record read, dumped; or "refused" for any failure (a load that fails deletes the entry, whatever the failure).</summary>
    private static string Verdict(Func<string, object?> read, string json)
    {
        try
        {
            return read(json) is { } value ? JsonSerializer.Serialize(value, Dump) : "null";
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return "refused";
        }
    }

    /// <summary>The JSON text written, or "refused" with the failure's type (text that is no valid UTF-16 cannot be written).</summary>
    private static string Written(Func<object, byte[]> write, object value)
    {
        try
        {
            return Encoding.UTF8.GetString(write(value));
        }
        catch (ArgumentException e)
        {
            return "refused: " + e.GetType().Name;
        }
    }

    private static int Number(Random random) => random.Next(4) switch
    {
        0 => int.MinValue + random.Next(3),
        1 => int.MaxValue - random.Next(3),
        _ => random.Next(-1000, 100_000),
    };

    // Any text, with the characters an encoder escapes: quotes, controls, HTML-sensitive ones, non-ASCII, pairs and lone halves of surrogates.
    private static string? Text(Random random)
    {
        if (random.Next(10) == 0)
        {
            return random.Next(2) == 0 ? null : "";
        }
        const string Alphabet = "aZ09 \"\\/\b\f\n\r\t\u0000\u001f\u007f<>&'+`\u00e9\u2028\u3042\uffff";
        var text = new StringBuilder();
        for (int i = random.Next(1, 24); i > 0; i--)
        {
            switch (random.Next(8))
            {
                case 0:
                    text.Append("\ud83d\ude00");
                    break;
                case 1:
                    text.Append(random.Next(2) == 0 ? '\ud800' : '\udc00');
                    break;
                default:
                    text.Append(Alphabet[random.Next(Alphabet.Length)]);
                    break;
            }
        }
        return text.ToString();
    }
}
