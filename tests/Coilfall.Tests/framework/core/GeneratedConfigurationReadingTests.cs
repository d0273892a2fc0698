using System.Text.Json;
using System.Text.Json.Nodes;
using Coilfall.Engine.Assets.Addressables;
using Coilfall.Engine.Resources;
using QV;
using QV.AssetBundle;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Core;

/// <summary>
/// The configuration assets are read by code generated at build time; it must read every asset as
/// the serializer's own reflection reads it with the resources' settings (names in any case,
/// comments, trailing commas, enums by name), or a shipped file would mean something else.
/// </summary>
[Collection("Global state")]
public sealed class GeneratedConfigurationReadingTests : IDisposable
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

    /// <summary>Each asset: its name, the generated reading and the reflection reading, each dumped back to JSON.</summary>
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

    private static (string Generated, string Reflected) ReadBothWays(string name) => name switch
    {
        GameConfig.ConfigName => Both(name, GameConfigJson.Default.GameConfig),
        BasicConfig.ConfigName => Both(name, ConfigurationJson.Default.BasicConfig),
        NetworkConfig.ConfigName => Both(name, ConfigurationJson.Default.NetworkConfig),
        AssetBundleConfig.ConfigName => Both(name, ConfigurationJson.Default.AssetBundleConfig),
        AnalyticsConfig.ConfigName => Both(name, ServiceConfigurationJson.Default.AnalyticsConfig),
        AdNetworkConfig.ConfigName => Both(name, ServiceConfigurationJson.Default.AdNetworkConfig),
        AddressCatalog.ResourceName => Both(name, EngineResourceJson.Default.AddressCatalog),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static (string, string) Both<T>(string name, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> generated) where T : class =>
        (JsonSerializer.Serialize(AppResources.Read(name, generated), Dump), JsonSerializer.Serialize(AppResources.Read<T>(name), Dump));

    [Theory]
    [MemberData(nameof(Assets))]
    public void TheShippedAssetReadsTheSameBothWays(string name)
    {
        var (generated, reflected) = ReadBothWays(name);
        Assert.Equal(reflected, generated);
    }

    [Theory]
    [MemberData(nameof(Assets))]
    public void EveryNumberAndSwitchOfTheAssetIsReadBothWays(string name)
    {
        var (shipped, _) = ReadBothWays(name);
        // Every number one more and every switch the other way: a member either reader skipped would show.
        Use(name, Changed(Shipped(name))!.ToJsonString());

        var (generated, reflected) = ReadBothWays(name);

        Assert.Equal(reflected, generated);
        if (HasNumberOrSwitch(Shipped(name)))
        {
            Assert.NotEqual(shipped, generated);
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

        var (generated, reflected) = ReadBothWays(name);

        Assert.Equal(reflected, generated);
        Assert.Equal(plain, generated);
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
