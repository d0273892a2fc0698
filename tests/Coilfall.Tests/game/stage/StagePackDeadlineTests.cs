using Coilfall.Engine.Loop;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Resources;
using Orvel.Coilfall.Tests.Framework.AssetBundle;
using Orvel.Coilfall.Tests.Support;
using Orvel.Common;
using QV.AssetBundle;
using R3;

namespace Orvel.Coilfall.Tests.Game.Stage;

/// <summary>
/// A stage pack from a content server that keeps sending, one byte every half second: the stage
/// source gives up at its deadline of game time, plays the built-in stage, tells the player, and
/// the next stage's pack is not held behind the slow one.
/// </summary>
[Collection("Global state")]
[Trait("Category", "Slow")]
public sealed class StagePackDeadlineTests : IDisposable
{
    private readonly ContentServer server = ContentServer.Start(StagePackFolder.Root);
    private readonly BundleWorld world;

    public StagePackDeadlineTests()
    {
        world = new BundleWorld(server.Address);
        // The built-in stage's picture is an image asset.
        RenderingAssets.Register();
    }

    public void Dispose()
    {
        StagePackSource.UseContentServer(null);
        PopupManager.Existing?.DeleteAll();
        world.Dispose();
        server.Dispose();
    }

    private static void UseDeadline(string address, float? seconds)
    {
        string field = seconds is null ? "" : $", \"packDeadlineSeconds\": {seconds.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        AppResources.Override(AssetBundleConfig.ConfigName, $$"""
            { "loadType": "Network", "assetBundleFolderName": "AssetBundles", "defaultServerAddress": "{{address}}",
              "timeOutSeconds": 5, "defaultAssetVersion": "1", "filenameExtension": "", "customManifestExtension": ""{{field}} }
            """);
        AssetBundleConfig.Reload();
    }

    [Fact]
    public void ATricklingPackIsGivenUpAtTheDeadlineAndTheBuiltInStageIsPlayed()
    {
        UseDeadline(server.Address, 2f);
        StagePackSource.UseContentServer(server.Address);
        long length = new FileInfo(Path.Combine(StagePackFolder.Built.PlatformFolder, "stage", "stage001")).Length;
        server.Trickle(StagePackFolder.UrlPath("stage/stage001"), (int)length, TimeSpan.FromSeconds(0.5));

        double start = GameClock.ToSeconds(world.Host.Runtime.Clock.Ticks);
        StageController? stage = null;
        StagePackSource.LoadAsObservable(1).Subscribe(s => stage = s);
        Assert.True(world.StepUntil(() => stage is not null, 600), "the stage never arrived: the player stays on the loading view");
        double waited = GameClock.ToSeconds(world.Host.Runtime.Clock.Ticks) - start;

        Assert.InRange(waited, 1.9, 3.0);
        Assert.Equal("builtin", StagePackSource.LastSource);
        Assert.Contains(PopupManager.Existing!.OpenPopups.OfType<OkPopup>(), p => p.Message == StagePackSource.SlowServerMessage);

        // The slow fetch was given up: the next stage's pack comes from the server at once.
        StageController? next = null;
        StagePackSource.LoadAsObservable(2).Subscribe(s => next = s);
        Assert.True(world.StepUntil(() => next is not null, 600));
        Assert.Equal("network", StagePackSource.LastSource);
    }

    [Fact]
    public void WithoutTheSettingTheDeadlineIsTwentySecondsOfGameTime()
    {
        UseDeadline(server.Address, null);
        Assert.Equal(20f, AssetBundleConfig.PackDeadlineSeconds);
        UseDeadline(server.Address, 7.5f);
        Assert.Equal(7.5f, AssetBundleConfig.PackDeadlineSeconds);
    }
}
