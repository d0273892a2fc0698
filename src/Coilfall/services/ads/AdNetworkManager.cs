using System.Globalization;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Sdk.Ads;
using QV;
using R3;

namespace Orvel;

/// <summary>
/// The application's one gateway to the ad mediation SDK: starts it with the build's app key, keeps
/// the bottom banner, an interstitial and a rewarded video, hands the SDK's callbacks on to the
/// caller's one-shot callbacks, reloads failed ads after 2 seconds of game time, and keeps in
/// <see cref="DebutText"/> a trace of the SDK's callbacks since the last request.
/// Main thread only; the SDK raises its callbacks on the main thread.
/// </summary>
public sealed class AdNetworkManager : SingletonClass<AdNetworkManager>
{
    private const double ReloadDelaySeconds = 2.0;

    private Action? onRewardGet;
    private Action? onRewardError;
    private Action? onRewardClosed;
    private Action? onInterstitialError;
    private Action? onInterstitialClosed;
    private Action? onBannerLoaded;
    private bool isCompletedLoadBanner;

    private AdMediationSdk? sdk;
    private bool initialized;

    // Every failure starts its own 2-second reload; these are kept only so that deleting the banner
    // can stop them.
    private readonly List<IDisposable> interstitialReloads = new();
    private readonly List<IDisposable> bannerReloads = new();

    /// <summary>App key used when <see cref="BasicConfig.IsDebugMode"/> is true.</summary>
    public static string TestAppKey => AdNetworkConfig.Instance?.TestAppKey ?? "";

    /// <summary>App key used in release builds.</summary>
    public static string AppKey => AdNetworkConfig.Instance?.AppKey ?? "";

    /// <summary>The SDK has a rewarded video available.</summary>
    public bool IsRewardVideoValid => Sdk.IsRewardedVideoAvailable;

    /// <summary>The SDK has an interstitial ready.</summary>
    public bool IsInterstitialValid => Sdk.IsInterstitialReady;

    /// <summary>A rewarded video was started and has not closed or failed.</summary>
    public bool IsRewardShowing { get; private set; }

    /// <summary>An interstitial was started and has not closed or failed.</summary>
    public bool IsInterstitialShowing { get; private set; }

    /// <summary>The SDK's callbacks since the last request, one message and "\n" each.</summary>
    public string DebutText { get; private set; } = "";

    /// <summary>A banner is loaded and may be shown or hidden.</summary>
    internal bool IsCompletedLoadBanner => isCompletedLoadBanner;

    /// <summary>
    /// The tester chose to hide the banner for the rest of the run: a banner loaded later (a return
    /// to the title loads a fresh one) is hidden as soon as it arrives, and <see cref="ShowBanner"/>
    /// leaves it hidden. The manager lives as long as the runtime, so the choice does too.
    /// </summary>
    public bool IsBannerKeptHidden { get; private set; }

    /// <summary>Hides the banner now and every banner loaded later in this run.</summary>
    public void KeepBannerHidden()
    {
        IsBannerKeptHidden = true;
        HideBanner();
    }

    private AdMediationSdk Sdk => sdk ?? AdMediationSdk.Current;

    /// <summary>Starts the SDK with the build's app key, subscribes its callbacks and requests the first interstitial. Only the first call acts.</summary>
    public void Initialize()
    {
        if (initialized)
        {
            // A second subscription would deliver every callback twice.
            EngineLog.Warning("AdNetworkManager is already initialized");
            return;
        }
        initialized = true;
        AdMediationSdk target = AdMediationSdk.Current;
        sdk = target;

        target.SetClientSideCallbacks(true);
        BasicConfig? config = BasicConfig.Instance;
        if (config is null)
        {
            EngineLog.Warning("AdNetworkManager: " + BasicConfig.ConfigName + " is missing; the release app key is used");
        }
        target.Init(config?.IsDebugMode == true ? TestAppKey : AppKey);
        target.SetNetworkStateTracking(true);
        target.ValidateIntegration();

        SubscribeRewardedVideo(target);
        SubscribeInterstitial(target);
        target.LoadInterstitial();
        SubscribeBanner(target);
    }

    /// <summary>Loads a standard banner at the bottom; <paramref name="onCompleted"/> is called at every successful load until the next call.</summary>
    public void LoadBanner(Action? onCompleted = null)
    {
        isCompletedLoadBanner = false;
        onBannerLoaded = onCompleted;
        InitDebugLog();
        RequestBanner();
    }

    public void ShowBanner()
    {
        if (isCompletedLoadBanner && !IsBannerKeptHidden)
        {
            Sdk.DisplayBanner();
        }
    }

    public void HideBanner()
    {
        if (isCompletedLoadBanner)
        {
            Sdk.HideBanner();
        }
    }

    public void DeleteBanner()
    {
        // A pending retry would bring the deleted banner back.
        CancelBannerReload();
        Sdk.DestroyBanner();
        isCompletedLoadBanner = false;
    }

    /// <summary>
    /// Stores both callbacks (replacing those of an interstitial already on screen), clears the trace
    /// and shows the ready interstitial. When none is ready, <paramref name="onError"/> is called at
    /// once and the stored callbacks are dropped.
    /// </summary>
    public void ShowInterstitial(Action? onInterstialClosed = null, Action? onError = null)
    {
        onInterstitialClosed = onInterstialClosed;
        onInterstitialError = onError;
        InitDebugLog();
        AdMediationSdk target = Sdk;
        if (target.IsInterstitialReady)
        {
            IsInterstitialShowing = true;
            target.ShowInterstitial();
        }
        else
        {
            ClearInterstitialCallbacks();
            onError?.Invoke();
        }
    }

    /// <summary>
    /// Stores the three callbacks (replacing those of a video already on screen), clears the trace
    /// and shows the available rewarded video. When none is available, <paramref name="onError"/> is
    /// called at once and the stored callbacks are dropped.
    /// </summary>
    public void ShowRewardVideo(Action? onRewardGet = null, Action? onError = null, Action? onRewardClosed = null)
    {
        this.onRewardGet = onRewardGet;
        onRewardError = onError;
        this.onRewardClosed = onRewardClosed;
        InitDebugLog();
        AdMediationSdk target = Sdk;
        if (target.IsRewardedVideoAvailable)
        {
            IsRewardShowing = true;
            target.ShowRewardedVideo();
        }
        else
        {
            this.onRewardGet = null;
            onRewardError = null;
            this.onRewardClosed = null;
            onError?.Invoke();
        }
    }

    /// <summary>Passes the application's pause state to the SDK, for a host that reports pauses.</summary>
    internal void OnApplicationPause(bool isPaused) => Sdk.OnApplicationPause(isPaused);

    private void RequestBanner() => Sdk.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);

    private void DebugLog(string text) => DebutText += text + "\n";

    private void InitDebugLog() => DebutText = "";

    private void ClearInterstitialCallbacks()
    {
        onInterstitialClosed = null;
        onInterstitialError = null;
    }

    private void CancelBannerReload()
    {
        foreach (IDisposable reload in bannerReloads)
        {
            reload.Dispose();
        }
        bannerReloads.Clear();
    }

    private void ReloadInterstitialLater() => Later(interstitialReloads, static self => self.Sdk.LoadInterstitial());

    private void ReloadBannerLater() => Later(bannerReloads, static self => self.RequestBanner());

    /// <summary>A one-shot timer of its own for each failure: a load that keeps failing is retried every 2 seconds.</summary>
    private void Later(List<IDisposable> pending, Action<AdNetworkManager> reload)
    {
        IDisposable? timer = null;
        // The timer fires on a later frame, never during Subscribe, so it is in the list by then.
        timer = EngineObservable.Timer(ReloadDelaySeconds).Subscribe(_ =>
        {
            pending.Remove(timer!);
            reload(this);
        });
        pending.Add(timer);
    }

    private static string Format(string format, int code, string text) =>
        string.Format(CultureInfo.InvariantCulture, format, code, text);

    // ---- Subscriptions ----

    private void SubscribeRewardedVideo(AdMediationSdk target)
    {
        target.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
        target.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        target.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        target.RewardedVideoStarted += RewardedVideoAdStartedEvent;
        target.RewardedVideoEnded += RewardedVideoAdEndedEvent;
        target.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        target.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
        target.RewardedVideoClicked += RewardedVideoAdClickedEvent;
    }

    private void SubscribeInterstitial(AdMediationSdk target)
    {
        target.InterstitialReady += InterstitialAdReadyEvent;
        target.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
        target.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
        target.InterstitialShowFailed += InterstitialAdShowFailedEvent;
        target.InterstitialClicked += InterstitialAdClickedEvent;
        target.InterstitialOpened += InterstitialAdOpenedEvent;
        target.InterstitialClosed += InterstitialAdClosedEvent;
    }

    private void SubscribeBanner(AdMediationSdk target)
    {
        target.BannerLoaded += BannerAdLoadedEvent;
        target.BannerLoadFailed += BannerAdLoadFailedEvent;
        target.BannerClicked += BannerAdClickedEvent;
        target.BannerScreenPresented += BannerAdScreenPresentedEvent;
        target.BannerScreenDismissed += BannerAdScreenDismissedEvent;
        target.BannerLeftApplication += BannerAdLeftApplicationEvent;
    }

    private void UnsubscribeAll(AdMediationSdk target)
    {
        target.RewardedVideoOpened -= RewardedVideoAdOpenedEvent;
        target.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
        target.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        target.RewardedVideoStarted -= RewardedVideoAdStartedEvent;
        target.RewardedVideoEnded -= RewardedVideoAdEndedEvent;
        target.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        target.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
        target.RewardedVideoClicked -= RewardedVideoAdClickedEvent;
        target.InterstitialReady -= InterstitialAdReadyEvent;
        target.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        target.InterstitialShowSucceeded -= InterstitialAdShowSucceededEvent;
        target.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        target.InterstitialClicked -= InterstitialAdClickedEvent;
        target.InterstitialOpened -= InterstitialAdOpenedEvent;
        target.InterstitialClosed -= InterstitialAdClosedEvent;
        target.BannerLoaded -= BannerAdLoadedEvent;
        target.BannerLoadFailed -= BannerAdLoadFailedEvent;
        target.BannerClicked -= BannerAdClickedEvent;
        target.BannerScreenPresented -= BannerAdScreenPresentedEvent;
        target.BannerScreenDismissed -= BannerAdScreenDismissedEvent;
        target.BannerLeftApplication -= BannerAdLeftApplicationEvent;
    }

    // ---- Rewarded video callbacks ----
    // A one-shot callback runs first and its slots are cleared after it, so a callback should not
    // start a new request of the same kind from inside itself (nothing in the game does).

    private void RewardedVideoAdOpenedEvent() => DebugLog("RewardedVideoAdOpenedEvent");

    private void RewardedVideoAvailabilityChangedEvent(bool available) =>
        DebugLog("RewardedVideoAvailabilityChangedEvent value = " + (available ? "True" : "False"));

    private void RewardedVideoAdStartedEvent() => DebugLog("RewardedVideoAdStartedEvent");

    private void RewardedVideoAdEndedEvent() => DebugLog("RewardedVideoAdEndedEvent");

    private void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        DebugLog(Format("RewardedVideoAdRewardedEvent amount = {0} name = {1}", placement.RewardAmount, placement.RewardName));
        onRewardGet?.Invoke();
        onRewardGet = null;
        onRewardError = null;
    }

    private void RewardedVideoAdClosedEvent()
    {
        DebugLog("RewardedVideoAdClosedEvent");
        onRewardClosed?.Invoke();
        IsRewardShowing = false;
        onRewardError = null;
        onRewardClosed = null;
        // onRewardGet stays: some networks report the reward after the close.
    }

    private void RewardedVideoAdShowFailedEvent(AdError error)
    {
        DebugLog(Format("RewardedVideoAdShowFailedEvent code = {0} des = {1}", error.Code, error.Description));
        onRewardError?.Invoke();
        IsRewardShowing = false;
        onRewardGet = null;
        onRewardError = null;
    }

    private void RewardedVideoAdClickedEvent(AdPlacement placement) =>
        DebugLog("RewardedVideoAdClickedEvent name = " + placement.RewardName);

    // ---- Interstitial callbacks ----

    private void InterstitialAdReadyEvent() => DebugLog("InterstitialAdReadyEvent");

    private void InterstitialAdLoadFailedEvent(AdError error)
    {
        DebugLog(Format("InterstitialAdLoadFailedEvent code = {0} des = {1}", error.Code, error.Description));
        ReloadInterstitialLater();
    }

    private void InterstitialAdOpenedEvent() => DebugLog("InterstitialAdOpenedEvent");

    private void InterstitialAdShowSucceededEvent() => DebugLog("InterstitialAdShowSucceededEvent");

    private void InterstitialAdShowFailedEvent(AdError error)
    {
        DebugLog(Format("InterstitialAdShowFailedEvent code = {0} des = {1}", error.Code, error.Description));
        onInterstitialError?.Invoke();
        IsInterstitialShowing = false;
        ClearInterstitialCallbacks();
        ReloadInterstitialLater();
    }

    private void InterstitialAdClickedEvent() => DebugLog("InterstitialAdClickedEvent");

    private void InterstitialAdClosedEvent()
    {
        DebugLog("InterstitialAdClosedEvent");
        Sdk.LoadInterstitial();
        // The caller hears of the close while the interstitial still counts as showing.
        onInterstitialClosed?.Invoke();
        IsInterstitialShowing = false;
        ClearInterstitialCallbacks();
    }

    // ---- Banner callbacks ----

    private void BannerAdLoadedEvent()
    {
        DebugLog("BannerAdLoadedEvent");
        isCompletedLoadBanner = true;
        if (IsBannerKeptHidden)
        {
            // The SDK shows a banner as it loads; the tester's choice outlasts the load.
            HideBanner();
        }
        // The banner callback stays until the next LoadBanner.
        onBannerLoaded?.Invoke();
    }

    private void BannerAdLoadFailedEvent(AdError error)
    {
        DebugLog(Format("BannerAdLoadFailedEvent code = {0} des = {1}", error.Code, error.Description));
        ReloadBannerLater();
    }

    private void BannerAdClickedEvent() => DebugLog("BannerAdClickedEvent");

    private void BannerAdScreenPresentedEvent() => DebugLog("BannerAdScreenPresentedEvent");

    private void BannerAdScreenDismissedEvent() => DebugLog("BannerAdScreenDismissedEvent");

    private void BannerAdLeftApplicationEvent() => DebugLog("BannerAdLeftApplicationEvent");
}
