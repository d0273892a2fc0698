/*
 * Drives the AdMediationSdk of a headless runtime through initialising, loading, showing, clicking
 * and closing ads. The usual path is to call the SDK, step the host so that loop time passes and
 * queued callbacks are raised, and then compare RaisedEvents; ClearRecords drops the events of the
 * setup first. Screen is static state shared with other tests, so the constructor fixes its size
 * before the host starts, and Dispose restores the size and clears the safe area. Touches are
 * injected through TouchInput, the way the overlay and the game both receive them.
 */
using System.Numerics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Input;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.UI;

namespace Coilfall.Engine.Tests.Sdk.Ads;

[Collection("Global state")]
public sealed class AdMediationSdkTests : IDisposable
{
    private const string Key = "0a1b2c3d";
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the size from before the
    /// tests change it.
    /// </summary>
    private readonly (int Width, int Height) screen = (Screen.Width, Screen.Height);
    private readonly HeadlessHost host;
    private readonly AdMediationSdk sdk;

    public AdMediationSdkTests()
    {
        // The points used below assume this size: (270, 480) is the middle of the screen.
        Screen.Width = 540;
        Screen.Height = 960;
        host = HeadlessHost.Start();
        sdk = AdMediationSdk.Of(host.Runtime);
        sdk.Settings.FailLoads = false;
        sdk.Settings.FailShows = false;
        // The waits below are chosen around this half second: 0.45 s is too short for a load, 0.6
        // s is enough.
        sdk.Settings.LoadSeconds = 0.5;
    }

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = screen;
        Screen.SetSafeArea(null);
    }

    /// <summary>
    /// A new list in the order the events were raised, so later events do not change a result
    /// already taken.
    /// </summary>
    private List<AdEventKind> Kinds() => sdk.RaisedEvents.Select(e => e.Kind).ToList();

    private void Click(Vector2 point)
    {
        PointerInjector inject = TouchInput.Of(host.Runtime).Injector;
        inject.PointerDown(point);
        inject.PointerUp(point);
        // Press and release are queued together. Several frames follow so that the click is
        // recognised and the callbacks it queues, which wait for a later frame, are raised as
        // well.
        host.Step(3);
    }

    [Fact]
    public void TheSdkIsAFrameSystemAndScreenLayerOfItsRuntimeOnce()
    {
        // Asking again must return the same object. A second one in the runtime's lists would be
        // another frame system and another layer.
        Assert.Same(sdk, AdMediationSdk.Of(host.Runtime));
        Assert.Single(host.Runtime.FrameSystems.OfType<AdMediationSdk>());
        Assert.Single(host.Runtime.ScreenLayers.OfType<AdMediationSdk>());
        // The touch input runs first, so the overlay sees the frame's touches.
        Assert.True(host.Runtime.FrameSystems.IndexOf(TouchInput.Of(host.Runtime)) < host.Runtime.FrameSystems.IndexOf(sdk));
    }

    /// <summary>
    /// The refused keys are upper case, one digit short, one digit long, one with a letter outside
    /// a to f, and empty.
    /// </summary>
    [Theory]
    [InlineData("0a1b2c3d", true)]
    [InlineData("0A1B2C3D", false)]
    [InlineData("0a1b2c3", false)]
    [InlineData("0a1b2c3d4", false)]
    [InlineData("0a1b2c3g", false)]
    [InlineData("", false)]
    public void InitAcceptsOnlyEightLowerCaseHexDigits(string key, bool started)
    {
        sdk.Init(key);
        Assert.Equal(started, sdk.IsInitialized);
        Assert.Equal(started ? key : "", sdk.AppKey);
        // The call is recorded with the key as given even when the key is refused.
        Assert.Equal(new AdSdkCall(AdSdkCallKind.Init, key, 0), Assert.Single(sdk.Calls));
    }

    [Fact]
    public void InterstitialLoadsInLoopTimeAndItsCallbacksComeOnALaterFrame()
    {
        sdk.Init(Key);
        sdk.LoadInterstitial();
        host.StepSeconds(0.45);
        Assert.False(sdk.IsInterstitialReady);
        // This brings the total to 0.55 s, just past the load time.
        host.StepSeconds(0.1);
        Assert.True(sdk.IsInterstitialReady);
        // Init also starts a rewarded video load, which finishes in the same stretch of time; its
        // availability event is filtered out.
        Assert.Equal([AdEventKind.InterstitialReady], Kinds().Where(k => k != AdEventKind.RewardedVideoAvailabilityChanged));

        sdk.ClearRecords();
        sdk.ShowInterstitial();
        // Nothing is raised inside the call; the callbacks wait for the next frame.
        Assert.Empty(sdk.RaisedEvents);
        // The two waiting events are the opened and succeeded ones checked below. The overlay and
        // the ready flag, by contrast, change within the call, and showing uses up the loaded ad.
        Assert.Equal(2, sdk.PendingEventCount);
        Assert.Equal(AdOverlayKind.Interstitial, sdk.Overlay);
        Assert.False(sdk.IsInterstitialReady);
        host.Step();
        Assert.Equal([AdEventKind.InterstitialOpened, AdEventKind.InterstitialShowSucceeded], Kinds());
    }

    [Fact]
    public void TheCloseButtonClosesTheOverlayAndAClickElsewhereIsAnAdClick()
    {
        sdk.Init(Key);
        sdk.LoadInterstitial();
        host.StepSeconds(1);
        sdk.ShowInterstitial();
        host.Step();
        sdk.ClearRecords();

        // The middle of the screen is away from the close button, so this counts as a click on the
        // ad and the overlay stays up.
        Click(new Vector2(270, 480));
        Assert.Equal([AdEventKind.InterstitialClicked], Kinds());
        Assert.Equal(AdOverlayKind.Interstitial, sdk.Overlay);

        Rect close = AdScreenLayout.CloseButtonRect(Screen.Width, Screen.Height);
        Assert.True(close.XMax <= Screen.Width && close.YMax <= Screen.Height);
        Click(close.Center);
        Assert.Equal(AdOverlayKind.None, sdk.Overlay);
        Assert.Equal([AdEventKind.InterstitialClicked, AdEventKind.InterstitialClosed], Kinds());
        // With no overlay up there is nothing to close, and the call returns false.
        Assert.False(sdk.CloseOverlay());
    }

    [Fact]
    public void TouchesOnAnAdNeverReachTheGameBeneathIt()
    {
        Canvas canvas = Tests.UI.UiScene.AddCanvas();
        // The game's button is anchored from corner to corner, so a touch that got past an ad
        // anywhere would raise gameClicks.
        RectTransform whole = Tests.UI.UiScene.AddRect(canvas, "Game", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        whole.SceneObject.AddComponent<Image>();
        int gameClicks = 0;
        whole.SceneObject.AddComponent<Button>().Clicked += () => gameClicks++;
        sdk.Init(Key);
        sdk.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);
        sdk.LoadInterstitial();
        host.StepSeconds(1);

        Click(sdk.VisibleBannerRect!.Value.Center);
        Assert.Contains(AdEventKind.BannerClicked, Kinds());
        Assert.Equal(0, gameClicks);

        sdk.ShowInterstitial();
        host.Step();
        Click(new Vector2(270, 480));
        // The press that closes the ad must not fall through to the game either.
        Click(AdScreenLayout.CloseButtonRect(Screen.Width, Screen.Height).Center);
        Assert.Equal(AdOverlayKind.None, sdk.Overlay);
        Assert.Equal(0, gameClicks);

        // The same point now reaches the button, which proves that the zeros above came from the
        // ads and not from a button that never worked.
        Click(new Vector2(270, 480));
        Assert.Equal(1, gameClicks);
    }

    [Theory]
    [InlineData(false, new[] { AdEventKind.RewardedVideoEnded, AdEventKind.RewardedVideoRewarded, AdEventKind.RewardedVideoClosed })]
    [InlineData(true, new[] { AdEventKind.RewardedVideoEnded, AdEventKind.RewardedVideoClosed, AdEventKind.RewardedVideoRewarded })]
    public void RewardedVideoLoadsByItselfAndRewardsOnClose(bool rewardAfterClose, AdEventKind[] closeEvents)
    {
        // RewardAfterClose only swaps the last two events: the reward comes before the closed
        // event by default here and after it when set.
        sdk.Settings.RewardAfterClose = rewardAfterClose;
        sdk.Init(Key);
        Assert.False(sdk.IsRewardedVideoAvailable);
        // No load call is made; Init alone starts the video's load.
        host.StepSeconds(0.6);
        Assert.True(sdk.IsRewardedVideoAvailable);
        Assert.Equal(AdEvent.Availability(true), Assert.Single(sdk.RaisedEvents));

        sdk.ClearRecords();
        sdk.ShowRewardedVideo();
        host.Step();
        // Showing uses up the video, so its availability turns false before the opened and started
        // events.
        Assert.Equal([AdEventKind.RewardedVideoAvailabilityChanged, AdEventKind.RewardedVideoOpened, AdEventKind.RewardedVideoStarted], Kinds());
        Assert.False(sdk.RaisedEvents[0].Available);

        sdk.ClearRecords();
        Assert.True(sdk.CloseOverlay());
        host.Step();
        Assert.Equal(closeEvents, Kinds());
        // Single also fails if the reward were raised twice.
        Assert.Equal(sdk.Settings.RewardPlacement, sdk.RaisedEvents.Single(e => e.Kind == AdEventKind.RewardedVideoRewarded).Placement);

        // The next video loads on its own.
        host.StepSeconds(0.6);
        Assert.True(sdk.IsRewardedVideoAvailable);
    }

    [Fact]
    public void BannerShowsWhenLoadedAndHidesDisplaysAndDestroysOnRequest()
    {
        sdk.Init(Key);
        sdk.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);
        Assert.Equal(AdBannerState.Loading, sdk.BannerState);
        Assert.Null(sdk.VisibleBannerRect);
        host.StepSeconds(0.6);
        Assert.Contains(AdEventKind.BannerLoaded, Kinds());
        // A full-width strip at the bottom, 160/1920 of the screen high.
        Assert.Equal(new Rect(0, 0, 540, 80), sdk.VisibleBannerRect);

        // Hiding and displaying take effect at once, with no frame between the call and the check.
        sdk.HideBanner();
        Assert.Null(sdk.VisibleBannerRect);
        sdk.DisplayBanner();
        Assert.NotNull(sdk.VisibleBannerRect);

        sdk.ClearRecords();
        // The strip is 80 high, so y = 40 is halfway up it. One click yields the whole sequence of
        // four events, in this order.
        Click(new Vector2(100, 40));
        Assert.Equal(
            [AdEventKind.BannerClicked, AdEventKind.BannerScreenPresented, AdEventKind.BannerLeftApplication, AdEventKind.BannerScreenDismissed],
            Kinds());

        sdk.DestroyBanner();
        // Displaying a destroyed banner must not bring it back; that takes a new load.
        sdk.DisplayBanner();
        Assert.Equal(AdBannerState.None, sdk.BannerState);
        Assert.Null(sdk.VisibleBannerRect);
    }

    /// <summary>Safe area (x, y, width, height; none for the whole screen), position, the banner's strip and the top of a bottom banner.</summary>
    public static TheoryData<float[]?, AdBannerPosition, float[], float> SafeAreaBanners => new()
    {
        { null, AdBannerPosition.Bottom, [0, 0, 540, 80], 80 },
        // A home indicator under the screen's bottom 34 px: the banner stands on it, whole.
        { [0, 34, 540, 892], AdBannerPosition.Bottom, [0, 34, 540, 80], 114 },
        // Rounded corners at the sides as well: the banner keeps to the safe width.
        { [20, 50, 500, 880], AdBannerPosition.Bottom, [20, 50, 500, 80], 130 },
        // A notch at the top: a top banner hangs below it.
        { [0, 0, 540, 900], AdBannerPosition.Top, [0, 820, 540, 80], 0 },
        // A safe area lower than a banner: the banner is cut to it rather than leaving it.
        { [0, 10, 540, 50], AdBannerPosition.Bottom, [0, 10, 540, 50], 60 },
    };

    [Theory]
    [MemberData(nameof(SafeAreaBanners))]
    public void TheBannerLiesInsideTheSafeArea(float[]? safe, AdBannerPosition position, float[] expected, float bottomBannerTop)
    {
        Screen.SetSafeArea(safe is null ? null : (safe[0], safe[1], safe[2], safe[3]));
        sdk.Init(Key);
        sdk.LoadBanner(AdBannerSize.Banner, position);
        host.StepSeconds(0.6);
        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), sdk.VisibleBannerRect);
        // For a bottom banner this is its lower edge plus its height, so a safe area starting at
        // 34 gives 34 + 80 = 114. For a top banner it is 0, as nothing stands at the bottom.
        Assert.Equal(bottomBannerTop, sdk.BottomBannerTop);

        // A press on the banner's middle reaches the banner; one under it, in the unsafe strip, does not.
        Rect banner = sdk.VisibleBannerRect!.Value;
        sdk.ClearRecords();
        Click(banner.Center);
        Assert.Contains(AdEventKind.BannerClicked, Kinds());
        // A banner on the screen's edge has no strip beneath it to press. Otherwise the press
        // lands halfway between the edge and the banner, at y = 17 for a banner that starts at 34.
        if (banner.Y > 2f)
        {
            sdk.ClearRecords();
            Click(new Vector2(banner.Center.X, banner.Y * 0.5f));
            Assert.DoesNotContain(AdEventKind.BannerClicked, Kinds());
        }
    }

    [Fact]
    public void DestroyingABannerWhileItLoadsDropsTheLoad()
    {
        sdk.Init(Key);
        sdk.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);
        // One frame puts the load under way without finishing it; the second that follows would be
        // enough for it to complete if it were still alive.
        host.Step();
        sdk.DestroyBanner();
        host.StepSeconds(1);
        Assert.DoesNotContain(AdEventKind.BannerLoaded, Kinds());
        Assert.Equal(AdBannerState.None, sdk.BannerState);
    }

    [Fact]
    public void FailingLoadsReportNoFillAndTheRewardedVideoKeepsTryingQuietly()
    {
        // Set before Init, because the rewarded video starts loading there.
        sdk.Settings.FailLoads = true;
        sdk.Init(Key);
        sdk.LoadInterstitial();
        sdk.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);
        host.StepSeconds(12);

        // The list is complete: the rewarded video's failed loads raise no event, even over twelve
        // seconds.
        Assert.Equal([AdEventKind.InterstitialLoadFailed, AdEventKind.BannerLoadFailed], Kinds());
        Assert.All(sdk.RaisedEvents, e => Assert.Equal(AdError.NoFill, e.Error));
        Assert.Equal((false, false, AdBannerState.Failed), (sdk.IsInterstitialReady, sdk.IsRewardedVideoAvailable, sdk.BannerState));

        sdk.Settings.FailLoads = false;
        // Nothing asks for a video here; one of the SDK's own retries has to succeed within five
        // seconds.
        host.StepSeconds(5);
        Assert.True(sdk.IsRewardedVideoAvailable);
    }

    [Theory]
    [InlineData("stopped", AdError.NotInitializedCode)]
    [InlineData("nothing loaded", AdError.NotReadyCode)]
    [InlineData("overlay up", AdError.AlreadyShowingCode)]
    [InlineData("shows fail", AdError.ShowFailedCode)]
    public void ShowsThatCannotHappenReportShowFailed(string situation, int code)
    {
        // In "nothing loaded" only one frame passes after Init, too little for the rewarded video
        // to load by itself, so both kinds are unready. In "shows fail" the full second loads
        // both, so only the setting can stop them.
        if (situation != "stopped")
        {
            sdk.Init(Key);
        }
        if (situation is "overlay up" or "shows fail")
        {
            sdk.LoadInterstitial();
            host.StepSeconds(1);
        }
        if (situation == "overlay up")
        {
            sdk.ShowInterstitial();
        }
        // Set after the show above, which has to succeed for the overlay to be up. The step and
        // ClearRecords then remove that show's own events.
        sdk.Settings.FailShows = situation == "shows fail";
        host.Step();
        sdk.ClearRecords();

        sdk.ShowInterstitial();
        sdk.ShowRewardedVideo();
        host.Step();
        Assert.Equal([AdEventKind.InterstitialShowFailed, AdEventKind.RewardedVideoShowFailed], Kinds());
        // The interstitial and the rewarded video must fail for the same reason in each situation.
        Assert.All(sdk.RaisedEvents, e => Assert.Equal(code, e.Error!.Code));
    }

    [Fact]
    public void AnInjectedEventIsRaisedOnTheNextFrameAndAThrowingHandlerSparesTheRest()
    {
        var seen = new List<string>();
        // The faulty handler's event is injected first, so the banner handler is reached only if
        // the exception stays within its own event. Init is not called: injected events do not
        // need it.
        sdk.InterstitialClicked += () => throw new InvalidOperationException("handler fault");
        sdk.BannerClicked += () => seen.Add("banner");
        sdk.Inject(AdEvent.Of(AdEventKind.InterstitialClicked));
        sdk.Inject(AdEvent.Of(AdEventKind.BannerClicked));
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(["banner"], seen);
        // The event whose handler threw has left the queue too, so it is not raised again on the
        // next frame.
        Assert.Equal(0, sdk.PendingEventCount);
    }
}
