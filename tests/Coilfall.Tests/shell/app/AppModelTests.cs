using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Bridge;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Framework.Network;
using Orvel.Common;
using QV;

namespace Orvel.Coilfall.Tests.Shell.App;

/// <summary>The application model's constants, the build-version label and the native plug-in calls.</summary>
[Collection("Global state")]
public sealed class AppModelTests
{
    [Fact]
    public void TheAspectRatesFollowTheDesignSizes()
    {
        Assert.Equal(1334f / 750f, GameModel.IdealAspectRate);
        Assert.Equal(1624f / 750f + 0.001f, GameModel.MaxAspectRate);
        Assert.Equal(-1, GameModel.PolicyVersion);
    }

    [Theory]
    [InlineData(true, "7.3.1")]
    [InlineData(false, "7.3.1")]
    public void TheVersionLabelShowsTheBundleVersionInDebugBuildsAndIsRemovedInRelease(bool debug, string version)
    {
        string previous = PlatformInfo.BundleVersion;
        using IDisposable mode = NetworkFixtures.BuildMode(debug);
        try
        {
            PlatformInfo.BundleVersion = version;
            HeadlessHost host = HeadlessHost.Start();
            var labelObject = new SceneObject("Version");
            Text label = labelObject.AddComponent<Text>();
            labelObject.AddComponent<BuildVersionText>();

            host.Step(2);

            if (debug)
            {
                Assert.Equal("Ver.7.3.1(#77)", label.text);
                Assert.True(labelObject.IsAlive);
            }
            else
            {
                Assert.False(labelObject.IsAlive);
            }
        }
        finally
        {
            PlatformInfo.BundleVersion = previous;
        }
    }

    [Fact]
    public void SharingOpensEscapedAddressesAndTheClipboardTakesTheText()
    {
        BrowserOpener.ClearRecorded();
        Clipboard.ClearRecorded();

        PluginManager.PostToTwitter("a b&c");
        PluginManager.PostTextToLine("a b");
        PluginManager.PostImageToLine("/tmp/picture.png");
        PluginManager.SetClipBoard("copied");

        Assert.Equal(["https://twitter.com/intent/tweet?text=a+b%26c", "http://line.me/R/msg/text/?a+b"], BrowserOpener.Recorded);
        Assert.Equal(["copied"], Clipboard.Recorded);
    }

    public static TheoryData<string, GpuData[], Spec> Gpus => new()
    {
        { "Adreno (TM) 640", [new(Spec.High, "Adreno", 600), new(Spec.Medium, "Adreno", 500)], Spec.High },
        { "Adreno (TM) 530", [new(Spec.High, "Adreno", 600), new(Spec.Medium, "Adreno", 500)], Spec.Medium },
        { "Mali-G76", [new(Spec.High, "Adreno", 600)], Spec.Low },
        { "Adreno (TM) 640", [], Spec.Low },
        { "Mali-G52 MC2", [new(Spec.Medium, "Mali", 0)], Spec.Medium },
        { "Mali", [new(Spec.Medium, "Mali", 0)], Spec.Low },
        { "PowerVR Rogue GE8320", [new(Spec.High, "Power.R", 1)], Spec.High },
        { "Adreno 99999999999", [new(Spec.High, "Adreno", 1)], Spec.Low },
        { "adreno 640", [new(Spec.High, "Adreno", 1)], Spec.Low },
    };

    [Theory]
    [MemberData(nameof(Gpus))]
    public void TheGpuRatingTakesTheHighestClassWhoseThresholdIsMet(string device, GpuData[] table, Spec expected) =>
        Assert.Equal(expected, PerformanceChecker.CheckGpu(device, table));
}
