/*
 * Checks how `BasicConfig.Instance` is read from its JSON resource, how long it is kept and which
 * defaults fill the gaps. Each test starts a new engine run in the constructor, overrides the
 * resource text before the first read, and then looks at the properties. The first successful read
 * stays for the whole run, so an override placed after it has no effect until
 * `EngineRuntime.Start` is called again.
 */
using System.Text;
using Coilfall.Engine;
using Coilfall.Engine.Resources;
using QV;

namespace Orvel.Coilfall.Tests.Framework.Core;

[Collection("Global state")]
public sealed class BasicConfigTests : IDisposable
{
    /// <summary>
    /// Gives `spec` both by name and by number; the number 2 must come out as `Spec.High`.
    /// </summary>
    private const string FullConfig = """
        {
          "iOSGpuList": [ { "spec": "High", "gpuName": "Apple A", "modelNumber": 12 } ],
          "androidGpuList": [
            { "spec": "Medium", "gpuName": "Adreno", "modelNumber": 506 },
            { "spec": 2, "gpuName": "Mali-G", "modelNumber": 76 }
          ],
          "isProduction": true,
          "isSandBox": true,
          "isDebugMode": true,
          "buildVersion": "2.3.4",
          "encryptHashKey": "abcdefghijklmnopXYZ",
          "buildNumber": "417"
        }
        """;

    public BasicConfigTests() => EngineRuntime.Start();

    /// <summary>
    /// The override would otherwise outlive the test and reach
    /// `ShippedConfigurationHasAUsableSaveKey`, which reads the resource without one.
    /// </summary>
    public void Dispose() => AppResources.ClearOverride(BasicConfig.ConfigName);

    [Fact]
    public void SerializedFieldsReachTheProperties()
    {
        AppResources.Override(BasicConfig.ConfigName, FullConfig);

        BasicConfig config = BasicConfig.Instance!;

        Assert.Equal((true, true, true), (config.IsProduction, config.IsSandBox, config.IsDebugMode));
        Assert.Equal(("2.3.4", "abcdefghijklmnopXYZ", "417"), (config.BuildVersion, config.EncryptHashKey, config.BuildNumber));
        GpuData ios = Assert.Single(config.IOSGpuList);
        Assert.Equal((Spec.High, "Apple A", 12), (ios.Spec, ios.GpuName, ios.ModelNumber));
        Assert.Equal(
            [(Spec.Medium, "Adreno", 506), (Spec.High, "Mali-G", 76)],
            config.AndroidGpuList.Select(row => (row.Spec, row.GpuName, row.ModelNumber)));
    }

    [Fact]
    public void LoadsOnceAndKeepsTheFirstAsset()
    {
        AppResources.Override(BasicConfig.ConfigName, FullConfig);
        BasicConfig first = BasicConfig.Instance!;
        // Differs from the first text in both members, so a second read could not go unnoticed.
        AppResources.Override(BasicConfig.ConfigName, """{ "encryptHashKey": "changed afterwards", "isDebugMode": false }""");

        Assert.Same(first, BasicConfig.Instance);
        Assert.True(BasicConfig.Instance!.IsDebugMode);
    }

    [Fact]
    public void UnreadableResourceYieldsNothingAndIsTriedAgain()
    {
        AppResources.Override(BasicConfig.ConfigName, "{ not json");
        // A failed read gives null without being remembered, so the next access tries again within
        // the same run.
        Assert.Null(BasicConfig.Instance);

        AppResources.Override(BasicConfig.ConfigName, """{ "isDebugMode": true }""");
        Assert.True(BasicConfig.Instance?.IsDebugMode);
    }

    [Theory]
    [InlineData("""{ "isDebugMode": true }""")]
    [InlineData("""{ "isDebugMode": true, "buildNumber": null }""")]
    public void BuildNumberNeverSetReadsEmpty(string json)
    {
        AppResources.Override(BasicConfig.ConfigName, json);

        BasicConfig config = BasicConfig.Instance!;

        // An absent member and an explicit null both read as an empty string, and a list that is
        // absent is empty, not null.
        Assert.Equal("", config.BuildNumber);
        Assert.Empty(config.AndroidGpuList);
    }

    [Fact]
    public void ShippedConfigurationHasAUsableSaveKey()
    {
        BasicConfig? config = BasicConfig.Instance;

        Assert.NotNull(config);
        // Must come before the slice below, which throws on a key shorter than 16 characters.
        Assert.True(config.EncryptHashKey.Length >= 16);
        // 16 characters that take 16 bytes in UTF-8 are all ASCII, so cutting by characters or by
        // bytes gives the same key.
        Assert.Equal(16, Encoding.UTF8.GetByteCount(config.EncryptHashKey[..16]));
        Assert.Equal("", config.BuildNumber);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ALaunchOverridesTheDebugSwitchForItsRunOnly(bool inAsset, bool launched)
    {
        // The switch is spelled out because a C# bool formats as "True", which is not JSON.
        AppResources.Override(BasicConfig.ConfigName, $$"""{ "isDebugMode": {{(inAsset ? "true" : "false")}}, "encryptHashKey": "k" }""");
        BasicConfig.OverrideDebugMode(launched);

        Assert.Equal(launched, BasicConfig.Instance!.IsDebugMode);
        // The override replaces the switch alone; the other members still come from the asset.
        Assert.Equal("k", BasicConfig.Instance.EncryptHashKey);

        // The next run reads the asset afresh and has no override.
        AppResources.Override(BasicConfig.ConfigName, $$"""{ "isDebugMode": {{(inAsset ? "true" : "false")}}, "encryptHashKey": "other" }""");
        // A new run drops both the kept instance and the launch override: "other" proves the fresh
        // read, and the switch returns to the asset's value.
        EngineRuntime.Start();
        Assert.Equal(inAsset, BasicConfig.Instance!.IsDebugMode);
        Assert.Equal("other", BasicConfig.Instance.EncryptHashKey);
    }
}
