using Coilfall.Engine.Sdk.Ads;

namespace Orvel.Coilfall.Tests.Services.Ads;

[Collection("Global state")]
public sealed class AdNetworkManagerTests
{
    private const string NoFillText = "code = 1001 des = No ad to show";

    [Theory]
    [InlineData(true, AdsWorld.DebugKey)]
    [InlineData(false, AdsWorld.ReleaseKey)]
    public void InitializeStartsTheSdkWithTheKeyOfTheBuildInOrder(bool debugMode, string key)
    {
        using var world = new AdsWorld(debugMode);
        world.Manager.Initialize();

        Assert.Equal(
            ["SetClientSideCallbacks(True)", $"Init({key})", "SetNetworkStateTracking(True)", "ValidateIntegration", "LoadInterstitial"],
            world.Sdk.Calls.Select(c => c.ToString()));
        Assert.Equal(key, world.Sdk.AppKey);
    }

    [Fact]
    public void ASecondInitializeNeitherRestartsNorDoublesTheCallbacks()
    {
        using var world = new AdsWorld();
        world.Manager.Initialize();
        world.Manager.Initialize();
        world.Host.StepSeconds(0.6);

        Assert.Equal(1, world.CallCount(AdSdkCallKind.Init));
        Assert.Equal("RewardedVideoAvailabilityChangedEvent value = True\nInterstitialAdReadyEvent\n", world.Manager.DebutText);
    }

    [Fact]
    public void InterstitialClosedReloadsAtOnceAndCallsTheClosedCallbackOnce()
    {
        using AdsWorld world = new AdsWorld().Started();
        AdNetworkManager manager = world.Manager;
        var log = new List<string>();
        Assert.True(manager.IsInterstitialValid);

        manager.ShowInterstitial(() => log.Add($"closed showing={manager.IsInterstitialShowing}"), () => log.Add("error"));
        Assert.True(manager.IsInterstitialShowing);
        Assert.Equal("", manager.DebutText);
        world.Host.Step();
        int loads = world.CallCount(AdSdkCallKind.LoadInterstitial);

        world.Sdk.CloseOverlay();
        world.Host.Step();
        // The caller hears of the close while the interstitial still counts as showing; the flag drops after.
        Assert.Equal(["closed showing=True"], log);
        Assert.False(manager.IsInterstitialShowing);
        Assert.Equal(loads + 1, world.CallCount(AdSdkCallKind.LoadInterstitial));
        Assert.Equal("InterstitialAdOpenedEvent\nInterstitialAdShowSucceededEvent\nInterstitialAdClosedEvent\n", manager.DebutText);

        // The callbacks were one-shot: another close event reaches nobody.
        world.Sdk.Inject(AdEvent.Of(AdEventKind.InterstitialClosed));
        world.Host.Step();
        Assert.Single(log);
    }

    [Fact]
    public void InterstitialShowFailureCallsTheErrorCallbackAndReloadsTwoSecondsLater()
    {
        using AdsWorld world = new AdsWorld().Started();
        var log = new List<string>();
        world.Sdk.Settings.FailShows = true;

        world.Manager.ShowInterstitial(() => log.Add("closed"), () => log.Add("error"));
        world.Host.Step();

        Assert.Equal(["error"], log);
        Assert.False(world.Manager.IsInterstitialShowing);
        Assert.Equal("InterstitialAdShowFailedEvent code = 1005 des = The ad could not be displayed\n", world.Manager.DebutText);
        Assert.Equal(2.0, world.SecondsUntilCall(AdSdkCallKind.LoadInterstitial)!.Value, 6);

        world.Sdk.Inject(AdEvent.Of(AdEventKind.InterstitialClosed));
        world.Host.Step();
        Assert.Equal(["error"], log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShowInterstitialWithNothingReadyAnswersAtOnceAndRequestsNoLoad(bool withCallbacks)
    {
        using var world = new AdsWorld();
        world.Manager.Initialize();
        var log = new List<string>();
        int loads = world.CallCount(AdSdkCallKind.LoadInterstitial);

        if (withCallbacks)
        {
            world.Manager.ShowInterstitial(() => log.Add("closed"), () => log.Add("error"));
        }
        else
        {
            world.Manager.ShowInterstitial();
        }

        string[] expected = withCallbacks ? ["error"] : [];
        Assert.Equal(expected, log);
        Assert.False(world.Manager.IsInterstitialShowing);
        Assert.Equal(0, world.CallCount(AdSdkCallKind.ShowInterstitial));
        Assert.Equal(loads, world.CallCount(AdSdkCallKind.LoadInterstitial));
        // The stored callbacks were dropped: a later close reaches nobody.
        world.Sdk.Inject(AdEvent.Of(AdEventKind.InterstitialClosed));
        world.Host.Step();
        Assert.Equal(expected, log);
    }

    [Fact]
    public void ASecondShowWhileAnInterstitialIsUpTakesOverTheCallbacksAndClearsTheTrace()
    {
        using AdsWorld world = new AdsWorld().Started();
        var log = new List<string>();
        world.Manager.ShowInterstitial(() => log.Add("first closed"), () => log.Add("first error"));
        world.Host.Step();
        Assert.NotEqual("", world.Manager.DebutText);

        // Nothing new is ready while one is on screen: the second request gets its error at once, and
        // the stored callbacks (now the second request's) are dropped with it.
        world.Manager.ShowInterstitial(() => log.Add("second closed"), () => log.Add("second error"));
        Assert.Equal("", world.Manager.DebutText);
        Assert.True(world.Manager.IsInterstitialShowing);
        world.Sdk.CloseOverlay();
        world.Host.Step();

        Assert.Equal(["second error"], log);
        Assert.False(world.Manager.IsInterstitialShowing);
        Assert.Equal(1, world.CallCount(AdSdkCallKind.ShowInterstitial));
    }

    [Theory]
    [InlineData(AdEventKind.InterstitialLoadFailed, AdSdkCallKind.LoadInterstitial)]
    [InlineData(AdEventKind.BannerLoadFailed, AdSdkCallKind.LoadBanner)]
    [InlineData(AdEventKind.InterstitialShowFailed, AdSdkCallKind.LoadInterstitial)]
    public void EveryFailureStartsAReloadTimerOfItsOwn(AdEventKind failure, AdSdkCallKind load)
    {
        using AdsWorld world = new AdsWorld().Started();
        int before = world.CallCount(load);
        var error = new AdError(1001, "No ad to show");

        world.Sdk.Inject(AdEvent.Failed(failure, error));
        world.Host.StepSeconds(1);
        world.Sdk.Inject(AdEvent.Failed(failure, error));
        world.Host.StepSeconds(1.1);
        Assert.Equal(before + 1, world.CallCount(load));  // the first failure's reload, 2 s after it
        world.Host.StepSeconds(1);
        Assert.Equal(before + 2, world.CallCount(load));  // and the second's, 2 s after that one
    }

    [Theory]
    [InlineData(AdEventKind.InterstitialLoadFailed, AdSdkCallKind.LoadInterstitial, "InterstitialAdLoadFailedEvent ")]
    [InlineData(AdEventKind.BannerLoadFailed, AdSdkCallKind.LoadBanner, "BannerAdLoadFailedEvent ")]
    public void FailedLoadsAreRetriedEveryTwoSecondsWithoutClearingTheTrace(AdEventKind failure, AdSdkCallKind load, string message)
    {
        using var world = new AdsWorld(failLoads: true);
        world.Manager.Initialize();
        world.Manager.LoadBanner();
        Assert.True(world.Host.StepUntil(() => world.Sdk.RaisedEvents.Any(e => e.Kind == failure), 60));

        for (int attempt = 0; attempt < 3; attempt++)
        {
            Assert.Equal(2.0, world.SecondsUntilCall(load)!.Value, 6);
            // Wait for the retried load to fail before timing the next retry.
            int failures = world.Sdk.RaisedEvents.Count(e => e.Kind == failure);
            Assert.True(world.Host.StepUntil(() => world.Sdk.RaisedEvents.Count(e => e.Kind == failure) > failures, 60));
        }
        Assert.Equal(4, world.Manager.DebutText.Split('\n').Count(line => line == message + NoFillText));
        Assert.Equal(AdBannerSize.Banner + "," + AdBannerPosition.Bottom, world.Sdk.Calls.Last(c => c.Kind == AdSdkCallKind.LoadBanner).Argument);
    }

    [Fact]
    public void ABannerFailureThenSuccessCallsTheCallbackOfTheLatestLoadBanner()
    {
        using var world = new AdsWorld(failLoads: true);
        world.Manager.Initialize();
        var log = new List<string>();
        world.Manager.LoadBanner(() => log.Add("first"));
        world.Manager.LoadBanner(() => log.Add("latest"));
        world.Host.StepSeconds(0.6);
        Assert.False(world.Manager.IsCompletedLoadBanner);

        world.Sdk.Settings.FailLoads = false;
        world.Host.StepSeconds(2.6);

        // Both failed loads were retried, each by its own timer; every success reaches the latest callback only.
        Assert.NotEmpty(log);
        Assert.All(log, entry => Assert.Equal("latest", entry));
        Assert.True(world.Manager.IsCompletedLoadBanner);
        // The banner callback is not one-shot: it answers every load until the next LoadBanner.
        int answered = log.Count;
        world.Sdk.Inject(AdEvent.Of(AdEventKind.BannerLoaded));
        world.Host.Step();
        Assert.Equal(answered + 1, log.Count);
    }

    [Fact]
    public void ShowAndHideActOnlyOnALoadedBanner()
    {
        using var world = new AdsWorld();
        world.Manager.Initialize();
        world.Manager.LoadBanner();

        world.Manager.HideBanner();
        world.Manager.ShowBanner();
        Assert.Equal(0, world.CallCount(AdSdkCallKind.HideBanner) + world.CallCount(AdSdkCallKind.DisplayBanner));

        world.Host.StepSeconds(0.6);
        world.Manager.HideBanner();
        Assert.Null(world.Sdk.VisibleBannerRect);
        world.Manager.ShowBanner();
        Assert.NotNull(world.Sdk.VisibleBannerRect);

        world.Manager.DeleteBanner();
        Assert.False(world.Manager.IsCompletedLoadBanner);
        world.Manager.ShowBanner();
        Assert.Equal((1, 1, 1), (world.CallCount(AdSdkCallKind.HideBanner), world.CallCount(AdSdkCallKind.DisplayBanner), world.CallCount(AdSdkCallKind.DestroyBanner)));
    }

    [Fact]
    public void DeletingABannerCancelsItsPendingRetry()
    {
        using var world = new AdsWorld(failLoads: true);
        world.Manager.Initialize();
        world.Manager.LoadBanner();
        world.Host.StepSeconds(0.6);
        world.Manager.DeleteBanner();

        world.Host.StepSeconds(5);
        Assert.Equal(1, world.CallCount(AdSdkCallKind.LoadBanner));
    }

    [Theory]
    [InlineData(false, new[] { "get", "closed" })]
    [InlineData(true, new[] { "closed", "get" })]
    public void TheRewardReachesTheCallerBeforeOrAfterTheCloseButOnlyOnce(bool rewardAfterClose, string[] expected)
    {
        using AdsWorld world = new AdsWorld().Started();
        world.Sdk.Settings.RewardAfterClose = rewardAfterClose;
        var log = new List<string>();
        Assert.True(world.Manager.IsRewardVideoValid);

        world.Manager.ShowRewardVideo(() => log.Add("get"), () => log.Add("error"), () => log.Add("closed"));
        Assert.True(world.Manager.IsRewardShowing);
        world.Host.Step();
        world.Sdk.CloseOverlay();
        world.Host.Step();

        Assert.Equal(expected, log);
        Assert.False(world.Manager.IsRewardShowing);
        Assert.EndsWith(
            rewardAfterClose ? "RewardedVideoAdClosedEvent\nRewardedVideoAdRewardedEvent amount = 10 name = Coin\n" : "RewardedVideoAdRewardedEvent amount = 10 name = Coin\nRewardedVideoAdClosedEvent\n",
            world.Manager.DebutText);

        // A second reward, a show failure and a close now reach nobody.
        world.Sdk.Inject(AdEvent.WithPlacement(AdEventKind.RewardedVideoRewarded, world.Sdk.Settings.RewardPlacement));
        world.Sdk.Inject(AdEvent.Failed(AdEventKind.RewardedVideoShowFailed, AdError.ShowFailed));
        world.Sdk.Inject(AdEvent.Of(AdEventKind.RewardedVideoClosed));
        world.Host.Step();
        Assert.Equal(expected, log);
    }

    [Fact]
    public void ARewardBeforeTheCloseKeepsTheVideoShowingAndTheClosedCallback()
    {
        using AdsWorld world = new AdsWorld().Started();
        var log = new List<string>();
        world.Manager.ShowRewardVideo(() => log.Add("get"), () => log.Add("error"), () => log.Add("closed"));
        world.Host.Step();

        world.Sdk.Inject(AdEvent.WithPlacement(AdEventKind.RewardedVideoRewarded, new AdPlacement("p", "Gem", 3)));
        world.Host.Step();
        Assert.Equal(["get"], log);
        Assert.True(world.Manager.IsRewardShowing);
        Assert.EndsWith("RewardedVideoAdRewardedEvent amount = 3 name = Gem\n", world.Manager.DebutText);

        // The error callback went with the reward.
        world.Sdk.Inject(AdEvent.Failed(AdEventKind.RewardedVideoShowFailed, new AdError(7, "late")));
        world.Host.Step();
        Assert.Equal(["get"], log);
        Assert.False(world.Manager.IsRewardShowing);
        Assert.EndsWith("RewardedVideoAdShowFailedEvent code = 7 des = late\n", world.Manager.DebutText);
    }

    [Fact]
    public void ARewardedShowFailureCallsTheErrorAndDropsTheReward()
    {
        using AdsWorld world = new AdsWorld().Started();
        world.Sdk.Settings.FailShows = true;
        var log = new List<string>();
        world.Manager.ShowRewardVideo(() => log.Add("get"), () => log.Add("error"), () => log.Add("closed"));
        world.Host.Step();
        Assert.Equal(["error"], log);
        Assert.False(world.Manager.IsRewardShowing);

        world.Sdk.Inject(AdEvent.WithPlacement(AdEventKind.RewardedVideoRewarded, world.Sdk.Settings.RewardPlacement));
        world.Host.Step();
        Assert.Equal(["error"], log);
    }

    [Fact]
    public void ShowRewardVideoWithNothingAvailableAnswersAtOnce()
    {
        using var world = new AdsWorld();
        world.Manager.Initialize();
        var log = new List<string>();
        Assert.False(world.Manager.IsRewardVideoValid);

        world.Manager.ShowRewardVideo(() => log.Add("get"), () => log.Add("error"), () => log.Add("closed"));
        Assert.Equal(["error"], log);
        Assert.False(world.Manager.IsRewardShowing);
        world.Sdk.Inject(AdEvent.WithPlacement(AdEventKind.RewardedVideoRewarded, world.Sdk.Settings.RewardPlacement));
        world.Sdk.Inject(AdEvent.Of(AdEventKind.RewardedVideoClosed));
        world.Host.Step();
        Assert.Equal(["error"], log);
    }

    [Theory]
    [InlineData("LoadBanner")]
    [InlineData("ShowInterstitial")]
    [InlineData("ShowRewardVideo")]
    public void ARequestClearsTheTraceSoItHoldsOnlyLaterEvents(string request)
    {
        using AdsWorld world = new AdsWorld().Started();
        world.Sdk.Inject(AdEvent.Of(AdEventKind.BannerClicked));
        world.Host.Step();
        Assert.NotEqual("", world.Manager.DebutText);

        switch (request)
        {
            case "LoadBanner":
                world.Manager.LoadBanner();
                break;
            case "ShowInterstitial":
                world.Manager.ShowInterstitial();
                break;
            default:
                world.Manager.ShowRewardVideo();
                break;
        }
        Assert.Equal("", world.Manager.DebutText);
        world.Sdk.Inject(AdEvent.Of(AdEventKind.InterstitialClicked));
        world.Host.Step();
        Assert.EndsWith("InterstitialAdClickedEvent\n", world.Manager.DebutText);
        Assert.DoesNotContain("BannerAdClickedEvent", world.Manager.DebutText);
    }

    [Theory]
    [InlineData(AdEventKind.RewardedVideoOpened, "RewardedVideoAdOpenedEvent")]
    [InlineData(AdEventKind.RewardedVideoAvailabilityChanged, "RewardedVideoAvailabilityChangedEvent value = False")]
    [InlineData(AdEventKind.RewardedVideoStarted, "RewardedVideoAdStartedEvent")]
    [InlineData(AdEventKind.RewardedVideoEnded, "RewardedVideoAdEndedEvent")]
    [InlineData(AdEventKind.RewardedVideoClicked, "RewardedVideoAdClickedEvent name = Coin")]
    [InlineData(AdEventKind.InterstitialReady, "InterstitialAdReadyEvent")]
    [InlineData(AdEventKind.InterstitialOpened, "InterstitialAdOpenedEvent")]
    [InlineData(AdEventKind.InterstitialShowSucceeded, "InterstitialAdShowSucceededEvent")]
    [InlineData(AdEventKind.InterstitialClicked, "InterstitialAdClickedEvent")]
    [InlineData(AdEventKind.BannerClicked, "BannerAdClickedEvent")]
    [InlineData(AdEventKind.BannerScreenPresented, "BannerAdScreenPresentedEvent")]
    [InlineData(AdEventKind.BannerScreenDismissed, "BannerAdScreenDismissedEvent")]
    [InlineData(AdEventKind.BannerLeftApplication, "BannerAdLeftApplicationEvent")]
    public void TraceOnlyEventsAppendTheirMessage(AdEventKind kind, string message)
    {
        using AdsWorld world = new AdsWorld().Started();
        world.Manager.LoadBanner();
        world.Sdk.Inject(new AdEvent(kind, Placement: world.Sdk.Settings.RewardPlacement));
        world.Host.Step();
        Assert.Equal(message + "\n", world.Manager.DebutText);
    }
}
