using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Core;

/// <summary>
/// Save records are written by JSON code generated at build time; entries written before (by the
/// serializer's reflection) and after must be the same bytes, or a stored entry would read back wrong.
/// </summary>
public sealed class SaveRecordJsonTests
{
    private static readonly JsonSerializerOptions Reflection = new() { WriteIndented = false };

    public static TheoryData<string, string> Records => new()
    {
        { nameof(UserSaveData), """{"ClearCount":3,"Progress":17,"NextStageId":18,"IsTutorialEnd":true,"IsSoundOff":true,"IsVibrationOff":false}""" },
        { nameof(NetworkSaveData), """{"uuid":"5f0e3c1a-7d2b-4e9f-a1c3-0b6d8e2f4a17","userId":"u\u00E9\u002242","password":"p\\w\u003C\u003E\u0026"}""" },
    };

    private static (byte[] Generated, byte[] Reflected, Func<string, string> RoundTrip) Write(string record, string json) => record switch
    {
        nameof(UserSaveData) => Both(json, UserSaveDataJson.Default.UserSaveData),
        nameof(NetworkSaveData) => Both(json, SaveRecordJson.Default.NetworkSaveData),
        _ => throw new ArgumentOutOfRangeException(nameof(record)),
    };

    private static (byte[], byte[], Func<string, string>) Both<T>(string json, JsonTypeInfo<T> generated)
    {
        T value = JsonSerializer.Deserialize<T>(json, Reflection)!;
        return (JsonSerializer.SerializeToUtf8Bytes(value, generated), JsonSerializer.SerializeToUtf8Bytes(value, Reflection),
            text => JsonSerializer.Serialize(JsonSerializer.Deserialize(text, generated), Reflection));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void TheGeneratedCodeWritesTheBytesTheReflectionWrote(string record, string stored)
    {
        var (generated, reflected, _) = Write(record, stored);
        Assert.Equal(Encoding.UTF8.GetString(reflected), Encoding.UTF8.GetString(generated));
        Assert.Equal(stored, Encoding.UTF8.GetString(generated));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void AnEntryWrittenBeforeReadsBackWithEveryValue(string record, string stored)
    {
        var (_, _, roundTrip) = Write(record, stored);
        Assert.Equal(stored, roundTrip(stored));
    }
}
