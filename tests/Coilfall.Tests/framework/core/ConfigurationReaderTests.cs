using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Coilfall.Engine.Assets.Addressables;
using Coilfall.Engine.Resources;
using QV;
using QV.AssetBundle;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Core;

/// <summary>
/// The configuration assets are read by hand-written readers; they must read every asset as the
/// serializer's own reflection reads it with the resources' settings (names in any case, comments,
/// trailing commas, enums by name), and refuse what it refuses, or a shipped file would mean
/// something else, or a broken one would pass.
/// </summary>
[Collection("Global state")]
public sealed class ConfigurationReaderTests : IDisposable
{
    private static readonly JsonSerializerOptions Dump = new() { IncludeFields = true, Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };

    private readonly List<string> overridden = [];

    public void Dispose()
    {
        foreach (string name in overridden)
        {
            AppResources.ClearOverride(name);
        }
    }

    /// <summary>Each asset: its name, its own reading and the reflection reading, each dumped back to JSON.</summary>
    public static TheoryData<string> Assets => new()
    {
        GameConfig.ConfigName,
        BasicConfig.ConfigName,
        NetworkConfig.ConfigName,
        AssetBundleConfig.ConfigName,
        AnalyticsConfig.ConfigName,
        AdNetworkConfig.ConfigName,
        AddressCatalog.ResourceName,
    };

    private static (string Own, string Reflected) ReadBothWays(string name)
    {
        Reader reader = ReaderOf(name);
        return (Dumped(AppResources.Read(name, reader.Own)), Dumped(AppResources.Read(name, reader.Reflected)));
    }

    /// <summary>The asset's own reader and the serializer's reflection with the resources' settings.</summary>
    private sealed record Reader(Func<string, object?> Own, Func<string, object?> Reflected);

    private static Reader ReaderOf(string name) => name switch
    {
        GameConfig.ConfigName => Both(GameConfig.ReadJson),
        BasicConfig.ConfigName => Both(BasicConfig.ReadJson),
        NetworkConfig.ConfigName => Both(NetworkConfig.ReadJson),
        AssetBundleConfig.ConfigName => Both(AssetBundleConfig.ReadJson),
        AnalyticsConfig.ConfigName => Both(AnalyticsConfig.ReadJson),
        AdNetworkConfig.ConfigName => Both(AdNetworkConfig.ReadJson),
        AddressCatalog.ResourceName => Both(AddressCatalog.ReadJson),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static Reader Both<T>(Func<string, T?> own) where T : class =>
        new(own, json => JsonSerializer.Deserialize<T>(json, AppResources.JsonOptions));

    private static string Dumped(object? value) => value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Dump);

    [Theory]
    [MemberData(nameof(Assets))]
    public void TheShippedAssetReadsTheSameBothWays(string name)
    {
        var (own, reflected) = ReadBothWays(name);
        Assert.Equal(reflected, own);
    }

    [Theory]
    [MemberData(nameof(Assets))]
    public void EveryNumberAndSwitchOfTheAssetIsReadBothWays(string name)
    {
        var (shipped, _) = ReadBothWays(name);
        // Every number one more and every switch the other way: a member either reader skipped would show.
        Use(name, Changed(Shipped(name))!.ToJsonString());

        var (own, reflected) = ReadBothWays(name);

        Assert.Equal(reflected, own);
        if (HasNumberOrSwitch(Shipped(name)))
        {
            Assert.NotEqual(shipped, own);
        }
    }

    [Theory]
    [MemberData(nameof(Assets))]
    public void NamesInOtherCaseCommentsAndTrailingCommasReadTheSameBothWays(string name)
    {
        // Changed values first, so that reading nothing at all (the defaults) cannot pass for reading them.
        JsonNode changed = Changed(Shipped(name))!;
        Use(name, changed.ToJsonString());
        var (_, plain) = ReadBothWays(name);
        string text = Upper(changed)!.ToJsonString();
        // A comment after the opening brace and a comma before the closing one.
        Use(name, "{ /* edited */ " + text[1..^1] + (text.Length > 2 ? ", }" : "}"));

        var (own, reflected) = ReadBothWays(name);

        Assert.Equal(reflected, own);
        Assert.Equal(plain, own);
    }

    /// <summary>Inputs at the edges of what the serializer accepts: each must get the same verdict, and the same value, both ways.</summary>
    public static TheoryData<string, string> EdgeInputs => new()
    {
        { NetworkConfig.ConfigName, """{"networkType":"Dev,","timeoutSeconds":5}""" },
        { NetworkConfig.ConfigName, """{"networkType":",Dev"}""" },
        { NetworkConfig.ConfigName, """{"networkType":"Dev,,"}""" },
        { NetworkConfig.ConfigName, """{"networkType":"1,"}""" },
        { NetworkConfig.ConfigName, """{"networkType":" dev , TEST "}""" },
        { NetworkConfig.ConfigName, """{"networkType":"1"}""" },
        { NetworkConfig.ConfigName, """{"networkType":"+4"}""" },
        { NetworkConfig.ConfigName, """{"networkType":"0x1"}""" },
        { NetworkConfig.ConfigName, """{"networkType":""}""" },
        { NetworkConfig.ConfigName, """{"networkType":99}""" },
        { NetworkConfig.ConfigName, """{"networkType":1.5}""" },
        { NetworkConfig.ConfigName, """{"networkType":4294967296}""" },
        { NetworkConfig.ConfigName, """{"networkType":null}""" },
        { NetworkConfig.ConfigName, """{"timeoutSeconds":0}""" },
        { NetworkConfig.ConfigName, """{"timeoutSeconds":1e39}""" },
        { NetworkConfig.ConfigName, """{"timeoutSeconds":"5"}""" },
        { NetworkConfig.ConfigName, """{"retryCount":3.0}""" },
        { NetworkConfig.ConfigName, """{"settingList":[null,{"PROTOCOLTYPE":"https","hostName":null}]}""" },
        { NetworkConfig.ConfigName, """{"settingList":{}}""" },
        { NetworkConfig.ConfigName, """{"settingList":null,"isConnectServer":false}""" },
        { BasicConfig.ConfigName, """{"iOSGpuList":[null]}""" },
        { BasicConfig.ConfigName, """{"iOSGpuList":[{"spec":"High","modelNumber":2147483648}]}""" },
        { BasicConfig.ConfigName, """{"androidGpuList":[{},{"SPEC":2,"gpuname":"Adreno"},{"spec":"medium, high"}]}""" },
        { BasicConfig.ConfigName, """{"isProduction":1}""" },
        { BasicConfig.ConfigName, """{"isProduction":null}""" },
        { BasicConfig.ConfigName, """{"buildNumber":null,"encryptHashKey":7}""" },
        { BasicConfig.ConfigName, "{\"\u0131sProduction\":true}" },
        { BasicConfig.ConfigName, "{\"\\u0069sDebugMode\":true,\"isDebugMode\":false}" },
        { AddressCatalog.ResourceName, """{"Folders":{"a/":"b/","a/":"c/"}}""" },
        { AddressCatalog.ResourceName, """{"Folders":{"a/":null}}""" },
        { AddressCatalog.ResourceName, """{"Folders":null}""" },
        { AddressCatalog.ResourceName, """{"folders":{"A/":"x"},"FOLDERS":{"B/":"y"}}""" },
        { AddressCatalog.ResourceName, """{"Folders":{"a/":1}}""" },
        { AddressCatalog.ResourceName, """{"Folders":[]}""" },
        { GameConfig.ConfigName, """{"Cube":{"Size":"1"}}""" },
        { GameConfig.ConfigName, """{"Stage":{"Count":1,"Count":2}}""" },
        { GameConfig.ConfigName, """{"Cube":{"EraseCountPerFrame":1.0}}""" },
        { GameConfig.ConfigName, """{"cube":{"size":0.25,"offset":-0}}""" },
        { GameConfig.ConfigName, """{"Magnet":{"Speed":3.4028235e38}}""" },
        { GameConfig.ConfigName, """{"Magnet":{"Speed":3.5e38}}""" },
        { AssetBundleConfig.ConfigName, """{"loadType":"streamingassets","maxBundleBytes":9223372036854775807}""" },
        { AssetBundleConfig.ConfigName, """{"maxBundleBytes":9223372036854775808}""" },
        { AssetBundleConfig.ConfigName, """{"loadType":"Network, StreamingAssets"}""" },
        { AnalyticsConfig.ConfigName, "{\"socialAppId\":\"\ud800\"}" },
        { AnalyticsConfig.ConfigName, "{\"socialAppId\":\"\\ud800\"}" },
        { AnalyticsConfig.ConfigName, """{"socialAppId":"a\u0000b<>&"}""" },
        { AdNetworkConfig.ConfigName, "null" },
        { AdNetworkConfig.ConfigName, "[]" },
        { AdNetworkConfig.ConfigName, "\"text\"" },
        { AdNetworkConfig.ConfigName, "" },
        { AdNetworkConfig.ConfigName, "{} {}" },
        { AdNetworkConfig.ConfigName, "{} /* after */ // end" },
        { AdNetworkConfig.ConfigName, """{"appKey":"k",}""" },
        { AdNetworkConfig.ConfigName, """{"other":[1,2,],"appKey":"k"}""" },
        { AdNetworkConfig.ConfigName, """{"other":{"deep":[{"x":[[[]]]}]},"appKey":"k"}""" },
        { AdNetworkConfig.ConfigName, "{\"other\":" + new string('[', 64) + new string(']', 64) + "}" },
        { AdNetworkConfig.ConfigName, "{\"other\":" + new string('[', 63) + new string(']', 63) + "}" },
        { AdNetworkConfig.ConfigName, """{"appKey":"k" """ },
    };

    [Theory]
    [MemberData(nameof(EdgeInputs))]
    public void EdgeInputsGetTheSameVerdictBothWays(string name, string json)
    {
        Reader reader = ReaderOf(name);

        Assert.Equal(Verdict(reader.Reflected, json), Verdict(reader.Own, json));
    }

    [Theory]
    [MemberData(nameof(Assets))]
    public void MutatedAssetsGetTheSameVerdictAndValueBothWays(string name)
    {
        Reader reader = ReaderOf(name);
        byte[] shipped = File.ReadAllBytes(AppResources.PathOf(name));
        var random = new Random(19_000 + name.Length);
        int refused = 0;
        for (int round = 0; round < 600; round++)
        {
            string json = Mutate(random, shipped);

            string reflected = Verdict(reader.Reflected, json);
            string own = Verdict(reader.Own, json);

            Assert.True(reflected == own, $"input {json}\nreflection: {reflected}\nown reader: {own}");
            refused += reflected == Refused ? 1 : 0;
        }
        // Both verdicts are met often enough for the comparison to mean something.
        Assert.InRange(refused, 60, 540);
    }

    private const string Refused = "refused";

    /// <summary>
    /// The value read, dumped; "refused" for a failure the resources report; the exception's type for
    /// a value the asset's own checks refuse (it reaches the caller). Any other escapes and fails the test.
    /// </summary>
    private static string Verdict(Func<string, object?> read, string json)
    {
        try
        {
            return Dumped(read(json));
        }
        catch (InvalidDataException e)
        {
            return "thrown: " + e.GetType().Name;
        }
        catch (Exception e) when (e is JsonException or IOException or ArgumentException or NotSupportedException)
        {
            return Refused;
        }
    }

    private static readonly string[] Snippets =
    [
        "\"1\"", "null", "1e40", "-1", "2147483648", "0.5", "\"Dev,\"", "\" high \"", "[]", "{}", "true", "false", ",", "/*x*/", "//x\n",
        "\"\\u0041\"", "\\", "\"", ":", "\"https\"", "\"StreamingAssets, Network\"", "\"production\"", "3", "[{}]", "\"x\"",
    ];

    /// <summary>The shipped bytes with one to three edits: a byte changed, cut, doubled or inserted, a letter's case swapped, or a value replaced.</summary>
    private static string Mutate(Random random, byte[] source)
    {
        var bytes = new List<byte>(source);
        int edits = random.Next(1, 4);
        for (int edit = 0; edit < edits && bytes.Count > 0; edit++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] = (byte)"{}[]\",:0123456789-.eE+ aAzZ/*\n\\tfnu"[random.Next(30)];
                    break;
                case 1:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 9), bytes.Count - at));
                    break;
                case 2:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Snippets[random.Next(Snippets.Length)]));
                    break;
                case 3:
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(random.Next(1, 12), bytes.Count - at)));
                    break;
                case 4:
                    bytes[at] = char.IsAsciiLetter((char)bytes[at]) ? (byte)(bytes[at] ^ 0x20) : bytes[at];
                    break;
                case 5:
                    bytes[at] = (byte)random.Next(256);
                    break;
                default:
                    ReplaceValue(random, bytes, at);
                    break;
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    // The value after a colon at or after the position, up to the next comma or closing brace, becomes a snippet.
    private static void ReplaceValue(Random random, List<byte> bytes, int at)
    {
        int colon = bytes.IndexOf((byte)':', at);
        if (colon < 0)
        {
            return;
        }
        int end = colon + 1;
        while (end < bytes.Count && bytes[end] is not ((byte)',' or (byte)'}'))
        {
            end++;
        }
        bytes.RemoveRange(colon + 1, end - colon - 1);
        bytes.InsertRange(colon + 1, Encoding.UTF8.GetBytes(Snippets[random.Next(Snippets.Length)]));
    }

    private void Use(string name, string json)
    {
        AppResources.Override(name, json);
        overridden.Add(name);
    }

    private static JsonNode Shipped(string name) =>
        JsonNode.Parse(File.ReadAllText(AppResources.PathOf(name)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    private static JsonNode? Changed(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.Select(p => KeyValuePair.Create(p.Key, Changed(p.Value)))),
        JsonArray a => new JsonArray(a.Select(Changed).ToArray()),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => JsonValue.Create(v.GetValue<double>() + 1),
        JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => JsonValue.Create(!v.GetValue<bool>()),
        _ => node?.DeepClone(),
    };

    private static bool HasNumberOrSwitch(JsonNode? node) => node switch
    {
        JsonObject o => o.Any(p => HasNumberOrSwitch(p.Value)),
        JsonArray a => a.Any(HasNumberOrSwitch),
        JsonValue v => v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False,
        _ => false,
    };

    /// <summary>The same tree with every property name upper-cased (dictionary keys of the catalog too, which keeps them apart still).</summary>
    private static JsonNode? Upper(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.Select(p => KeyValuePair.Create(IsDictionaryKey(p.Key) ? p.Key : p.Key.ToUpperInvariant(), Upper(p.Value)))),
        JsonArray a => new JsonArray(a.Select(Upper).ToArray()),
        _ => node?.DeepClone(),
    };

    // The catalog's folder names are data, not member names: they keep their case.
    private static bool IsDictionaryKey(string key) => key.EndsWith('/');
}
