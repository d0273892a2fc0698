using System.Numerics;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;
using Coilfall.Engine.UI;

namespace Coilfall.Engine.Sdk.Ads;

/// <summary>
/// The ad mediation SDK of the desktop program. It is started with an app key, loads interstitials,
/// rewarded videos (on its own, from start-up on) and one banner, and shows them in the window: the
/// banner as a strip at the screen's edge, the full-screen ads as overlays with a close button that
/// the mouse (touch 0) or <see cref="CloseOverlay"/> presses; touches on an ad never reach the game beneath.
/// <para>
/// Loads take <see cref="AdSdkSettings.LoadSeconds"/> of unscaled time, measured by the frame loop.
/// Every callback is queued and raised on the main thread at the start of a later frame, never inside
/// the call that caused it. Commands are recorded in <see cref="Calls"/> and raised callbacks in
/// <see cref="RaisedEvents"/>, which is how tests observe the SDK.
/// </para>
/// One instance per runtime (<see cref="Of"/>); it is a frame system and a screen layer of it.
/// </summary>
public sealed class AdMediationSdk : IFrameSystem, IScreenLayer
{
    /// <summary>Draw order among the screen layers: over the game's canvases and the debug tools' panels, as another app's window would be.</summary>
    public const int LayerOrder = 200_000;

    private const int RecordLimit = 4096;

    private readonly EngineRuntime runtime;
    private readonly TouchInput input;
    private readonly List<AdSdkCall> calls = new();
    private readonly List<AdEvent> raised = new();
    private readonly List<AdEvent> queue = new();
    private readonly List<Scheduled> scheduled = new();
    private int interstitialGeneration;
    private int rewardedGeneration;
    private int bannerGeneration;
    private bool interstitialLoading;
    private bool rewardedLoading;
    private int pressFinger = -1;
    private PressTarget pressTarget;
    private AdOverlayKind overlay;
    private long? overlayClosedTicks;

    private AdMediationSdk(EngineRuntime runtime, TouchInput input)
    {
        this.runtime = runtime;
        this.input = input;
    }

    // Rewarded video callbacks.
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action<AdPlacement>? RewardedVideoClicked;

    // Interstitial callbacks.
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;

    // Banner callbacks.
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;

    /// <summary>The SDK of <paramref name="runtime"/>, created and registered (after the runtime's touch input) on first use.</summary>
    public static AdMediationSdk Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        AdMediationSdk? sdk = runtime.GetService<AdMediationSdk>();
        if (sdk is null)
        {
            // Right after the touch input, before the canvases and the debug tools read the touches:
            // what the ad takes must never reach them, whenever the SDK was started.
            TouchInput input = TouchInput.Of(runtime);
            sdk = new AdMediationSdk(runtime, input);
            runtime.SetService(sdk);
            int after = runtime.FrameSystems.IndexOf(input);
            runtime.FrameSystems.Insert(after + 1, sdk);
            runtime.ScreenLayers.Add(sdk);
        }
        return sdk;
    }

    /// <summary>The current runtime's SDK.</summary>
    public static AdMediationSdk Current => Of(EngineRuntime.Current);

    public AdSdkSettings Settings { get; } = new();

    public int Order => LayerOrder;

    public bool IsInitialized { get; private set; }

    /// <summary>The app key the SDK was started with; "" before a successful <see cref="Init"/>.</summary>
    public string AppKey { get; private set; } = "";

    public bool ClientSideCallbacks { get; private set; }

    public bool TracksNetworkState { get; private set; }

    public bool IsPaused { get; private set; }

    public AdOverlayKind Overlay
    {
        get => overlay;
        private set
        {
            if (overlay != value)
            {
                EngineLog.Info(value == AdOverlayKind.None ? $"ad overlay closed: {overlay}" : $"ad overlay shown: {value}");
                if (value == AdOverlayKind.None)
                {
                    overlayClosedTicks = runtime.Clock.UnscaledTicks;
                }
                overlay = value;
            }
        }
    }

    public AdBannerState BannerState { get; private set; }

    /// <summary>A loaded banner is drawn (banners show themselves when they load).</summary>
    public bool IsBannerVisible { get; private set; }

    public AdBannerSize BannerSize { get; private set; }

    public AdBannerPosition BannerPosition { get; private set; }

    /// <summary>Commands in the order they were made (the most recent few thousand are kept).</summary>
    public IReadOnlyList<AdSdkCall> Calls => calls;

    /// <summary>Callbacks in the order they were raised.</summary>
    public IReadOnlyList<AdEvent> RaisedEvents => raised;

    /// <summary>Callbacks queued for the next frame.</summary>
    public int PendingEventCount => queue.Count;

    // ---- Start-up ----

    public void SetClientSideCallbacks(bool enabled)
    {
        Record(AdSdkCallKind.SetClientSideCallbacks, enabled ? "True" : "False");
        ClientSideCallbacks = enabled;
    }

    /// <summary>Starts the SDK. The app key is 8 lower-case hexadecimal digits; any other key leaves the SDK stopped.</summary>
    public void Init(string appKey)
    {
        Record(AdSdkCallKind.Init, appKey ?? "");
        if (IsInitialized)
        {
            EngineLog.Warning("ads: the SDK is already initialised; the second start is ignored");
            return;
        }
        if (!IsValidAppKey(appKey))
        {
            EngineLog.Error($"ads: invalid app key \"{appKey}\"; the SDK stays stopped");
            return;
        }
        IsInitialized = true;
        AppKey = appKey!;
        EngineLog.Info("ads: SDK initialised with app key " + AppKey);
        StartRewardedLoad(Settings.LoadSeconds);
    }

    public void SetNetworkStateTracking(bool enabled)
    {
        Record(AdSdkCallKind.SetNetworkStateTracking, enabled ? "True" : "False");
        TracksNetworkState = enabled;
    }

    /// <summary>Writes the integration report to the engine's log.</summary>
    public void ValidateIntegration()
    {
        Record(AdSdkCallKind.ValidateIntegration, "");
        EngineLog.Info("ads: --- integration check ---");
        EngineLog.Info("ads: app key: " + (IsInitialized ? "VERIFIED" : "MISSING (call Init first)"));
        EngineLog.Info("ads: client-side reward callbacks: " + (ClientSideCallbacks ? "on" : "off"));
        EngineLog.Info("ads: network adapter 'desktop': VERIFIED");
        EngineLog.Info("ads: --- integration check done ---");
    }

    /// <summary>Tells the SDK the application paused or resumed.</summary>
    public void OnApplicationPause(bool paused)
    {
        Record(AdSdkCallKind.ApplicationPause, paused ? "True" : "False");
        IsPaused = paused;
    }

    public static bool IsValidAppKey(string? key)
    {
        if (key is null || key.Length != 8)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }
        return true;
    }

    // ---- Interstitial ----

    public bool IsInterstitialReady { get; private set; }

    /// <summary>Loads an interstitial; ignored while one is loading or ready.</summary>
    public void LoadInterstitial()
    {
        Record(AdSdkCallKind.LoadInterstitial, "");
        if (!IsInitialized)
        {
            Enqueue(AdEvent.Failed(AdEventKind.InterstitialLoadFailed, AdError.NotInitialized));
            return;
        }
        if (interstitialLoading || IsInterstitialReady)
        {
            return;
        }
        interstitialLoading = true;
        Schedule(Settings.LoadSeconds, Operation.InterstitialLoadDone, ++interstitialGeneration);
    }

    public void ShowInterstitial()
    {
        Record(AdSdkCallKind.ShowInterstitial, "");
        AdError? error = !IsInitialized ? AdError.NotInitialized
            : Overlay != AdOverlayKind.None ? AdError.AlreadyShowing
            : !IsInterstitialReady ? AdError.NotReady
            : null;
        if (error is null && Settings.FailShows)
        {
            // The ad is spent by the failed attempt.
            IsInterstitialReady = false;
            error = AdError.ShowFailed;
        }
        if (error is not null)
        {
            Enqueue(AdEvent.Failed(AdEventKind.InterstitialShowFailed, error));
            return;
        }
        IsInterstitialReady = false;
        Overlay = AdOverlayKind.Interstitial;
        Enqueue(AdEvent.Of(AdEventKind.InterstitialOpened));
        Enqueue(AdEvent.Of(AdEventKind.InterstitialShowSucceeded));
    }

    // ---- Rewarded video ----

    public bool IsRewardedVideoAvailable { get; private set; }

    public void ShowRewardedVideo()
    {
        Record(AdSdkCallKind.ShowRewardedVideo, "");
        AdError? error = !IsInitialized ? AdError.NotInitialized
            : Overlay != AdOverlayKind.None ? AdError.AlreadyShowing
            : !IsRewardedVideoAvailable ? AdError.NotReady
            : null;
        if (error is null && Settings.FailShows)
        {
            error = AdError.ShowFailed;
        }
        if (error is not null)
        {
            Enqueue(AdEvent.Failed(AdEventKind.RewardedVideoShowFailed, error));
            return;
        }
        IsRewardedVideoAvailable = false;
        Overlay = AdOverlayKind.RewardedVideo;
        Enqueue(AdEvent.Availability(false));
        Enqueue(AdEvent.Of(AdEventKind.RewardedVideoOpened));
        Enqueue(AdEvent.Of(AdEventKind.RewardedVideoStarted));
    }

    // ---- Banner ----

    /// <summary>Loads a banner of <paramref name="size"/> at <paramref name="position"/>, replacing any banner there was.</summary>
    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        Record(AdSdkCallKind.LoadBanner, $"{size},{position}");
        bannerGeneration++;
        IsBannerVisible = false;
        if (!IsInitialized)
        {
            BannerState = AdBannerState.Failed;
            Enqueue(AdEvent.Failed(AdEventKind.BannerLoadFailed, AdError.NotInitialized));
            return;
        }
        BannerSize = size;
        BannerPosition = position;
        BannerState = AdBannerState.Loading;
        Schedule(Settings.LoadSeconds, Operation.BannerLoadDone, bannerGeneration);
    }

    public void DisplayBanner()
    {
        Record(AdSdkCallKind.DisplayBanner, "");
        if (BannerState == AdBannerState.Loaded)
        {
            IsBannerVisible = true;
        }
    }

    public void HideBanner()
    {
        Record(AdSdkCallKind.HideBanner, "");
        IsBannerVisible = false;
    }

    public void DestroyBanner()
    {
        Record(AdSdkCallKind.DestroyBanner, "");
        bannerGeneration++;
        BannerState = AdBannerState.None;
        IsBannerVisible = false;
    }

    /// <summary>The visible banner's strip in screen pixels (y up), inside the safe area, or null when no banner is drawn.</summary>
    public Rect? VisibleBannerRect => IsBannerVisible && BannerState == AdBannerState.Loaded
        ? AdScreenLayout.BannerRect(BannerSize, BannerPosition, AdScreenLayout.SafeAreaRect(), Screen.Height, Settings.BannerHeightFraction)
        : null;

    /// <summary>
    /// How far up from the screen's bottom edge a visible bottom banner reaches (its top edge, in
    /// pixels), 0 when none is shown there: what sits above the banner starts here.
    /// </summary>
    public float BottomBannerTop => VisibleBannerRect is Rect banner && BannerPosition == AdBannerPosition.Bottom ? banner.YMax : 0f;

    // ---- The overlay and the user ----

    /// <summary>Presses the full-screen ad's close button; false when no full-screen ad is showing.</summary>
    public bool CloseOverlay()
    {
        switch (Overlay)
        {
            case AdOverlayKind.Interstitial:
                Overlay = AdOverlayKind.None;
                Enqueue(AdEvent.Of(AdEventKind.InterstitialClosed));
                return true;
            case AdOverlayKind.RewardedVideo:
                Overlay = AdOverlayKind.None;
                // Closing ends the video; it counts as watched, so the reward is granted.
                var reward = AdEvent.WithPlacement(AdEventKind.RewardedVideoRewarded, Settings.RewardPlacement);
                Enqueue(AdEvent.Of(AdEventKind.RewardedVideoEnded));
                if (!Settings.RewardAfterClose)
                {
                    Enqueue(reward);
                }
                Enqueue(AdEvent.Of(AdEventKind.RewardedVideoClosed));
                if (Settings.RewardAfterClose)
                {
                    Enqueue(reward);
                }
                StartRewardedLoad(Settings.LoadSeconds);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Clicks the advertisement itself (the overlay's body, or the banner when no overlay is up); false when there is nothing to click.</summary>
    public bool ClickAd()
    {
        switch (Overlay)
        {
            case AdOverlayKind.Interstitial:
                Enqueue(AdEvent.Of(AdEventKind.InterstitialClicked));
                return true;
            case AdOverlayKind.RewardedVideo:
                Enqueue(AdEvent.WithPlacement(AdEventKind.RewardedVideoClicked, Settings.RewardPlacement));
                return true;
        }
        if (VisibleBannerRect is null)
        {
            return false;
        }
        // The advertiser's page opens over the app and the user leaves it.
        Enqueue(AdEvent.Of(AdEventKind.BannerClicked));
        Enqueue(AdEvent.Of(AdEventKind.BannerScreenPresented));
        Enqueue(AdEvent.Of(AdEventKind.BannerLeftApplication));
        Enqueue(AdEvent.Of(AdEventKind.BannerScreenDismissed));
        return true;
    }

    /// <summary>Queues a callback as if the ad network had sent it (tests, and odd orders a real network may produce).</summary>
    public void Inject(AdEvent adEvent) => Enqueue(adEvent);

    /// <summary>Forgets the recorded calls and events.</summary>
    public void ClearRecords()
    {
        calls.Clear();
        raised.Clear();
    }

    // ---- The frame ----

    void IFrameSystem.BeginFrame() => BeginFrame();

    internal void BeginFrame()
    {
        HandleTouches();
        RunDueOperations();
        RaiseQueued();
    }

    private void HandleTouches()
    {
        // A full-screen ad keeps every touch of the frames it covers, the one that closes it included;
        // a finger pressed on the banner is the banner's until it lifts, as with a native ad view.
        bool covering = Overlay != AdOverlayKind.None;
        int taken = pressFinger;
        ReadOnlySpan<Touch> touches = input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            Touch touch = touches[i];
            if (touch.Phase == TouchPhase.Began && pressFinger < 0)
            {
                PressTarget target = HitTest(touch.Position);
                if (target != PressTarget.None)
                {
                    pressFinger = touch.FingerId;
                    pressTarget = target;
                    taken = pressFinger;
                }
            }
            else if (touch.FingerId == pressFinger && touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                PressTarget target = pressTarget;
                pressFinger = -1;
                pressTarget = PressTarget.None;
                if (touch.Phase == TouchPhase.Ended && HitTest(touch.Position) == target)
                {
                    if (target == PressTarget.CloseButton)
                    {
                        CloseOverlay();
                    }
                    else if (target == PressTarget.AdBody)
                    {
                        ClickAd();
                    }
                }
            }
        }
        if (covering)
        {
            input.Withhold();
        }
        else if (taken >= 0)
        {
            input.Withhold(taken);
        }
    }

    /// <summary>
    /// How long after a full-screen ad closes a new press still belongs to it: the ad's screen takes
    /// that long to go away on a phone, so the second tap of a double-tap on its close button lands
    /// on the closing ad, not on the game that shows through (RESET lies beneath the close button).
    /// </summary>
    public const double CloseGraceSeconds = 0.5;

    private PressTarget HitTest(Vector2 point)
    {
        if (Overlay == AdOverlayKind.None && overlayClosedTicks is long closed
            && runtime.Clock.UnscaledTicks - closed < GameClock.FromSeconds(CloseGraceSeconds)
            && AdScreenLayout.CloseButtonRect(Screen.Width, Screen.Height).Contains(point))
        {
            return PressTarget.ClosingAd;
        }
        if (Overlay != AdOverlayKind.None)
        {
            // The overlay covers the whole screen.
            return AdScreenLayout.CloseButtonRect(Screen.Width, Screen.Height).Contains(point) ? PressTarget.CloseButton : PressTarget.AdBody;
        }
        return VisibleBannerRect is Rect banner && banner.Contains(point) ? PressTarget.AdBody : PressTarget.None;
    }

    private void RunDueOperations()
    {
        long now = runtime.Clock.UnscaledTicks;
        int i = 0;
        while (i < scheduled.Count)
        {
            Scheduled item = scheduled[i];
            if (item.Due > now)
            {
                i++;
                continue;
            }
            scheduled.RemoveAt(i);
            Complete(item);
        }
    }

    private void Complete(Scheduled item)
    {
        switch (item.Operation)
        {
            case Operation.InterstitialLoadDone when item.Generation == interstitialGeneration:
                interstitialLoading = false;
                if (Settings.FailLoads)
                {
                    Enqueue(AdEvent.Failed(AdEventKind.InterstitialLoadFailed, AdError.NoFill));
                }
                else
                {
                    IsInterstitialReady = true;
                    Enqueue(AdEvent.Of(AdEventKind.InterstitialReady));
                }
                break;
            case Operation.RewardedLoadDone when item.Generation == rewardedGeneration:
                rewardedLoading = false;
                if (Settings.FailLoads)
                {
                    // The SDK keeps trying on its own; availability stays false meanwhile.
                    StartRewardedLoad(Settings.RewardedRetrySeconds);
                }
                else if (!IsRewardedVideoAvailable)
                {
                    IsRewardedVideoAvailable = true;
                    Enqueue(AdEvent.Availability(true));
                }
                break;
            case Operation.BannerLoadDone when item.Generation == bannerGeneration:
                if (Settings.FailLoads)
                {
                    BannerState = AdBannerState.Failed;
                    Enqueue(AdEvent.Failed(AdEventKind.BannerLoadFailed, AdError.NoFill));
                }
                else
                {
                    BannerState = AdBannerState.Loaded;
                    IsBannerVisible = true;
                    Enqueue(AdEvent.Of(AdEventKind.BannerLoaded));
                }
                break;
        }
    }

    private void StartRewardedLoad(double seconds)
    {
        if (rewardedLoading || IsRewardedVideoAvailable)
        {
            return;
        }
        rewardedLoading = true;
        Schedule(seconds, Operation.RewardedLoadDone, ++rewardedGeneration);
    }

    /// <summary>Raises what was queued before this frame's raising began; callbacks queued by handlers wait for the next frame.</summary>
    private void RaiseQueued()
    {
        int count = queue.Count;
        if (count == 0)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            AdEvent e = queue[i];
            if (raised.Count == RecordLimit)
            {
                raised.RemoveRange(0, RecordLimit / 4);
            }
            raised.Add(e);
            try
            {
                Raise(e);
            }
            catch (Exception exception)
            {
                // One failing handler must not swallow the callbacks behind it.
                EngineLog.Exception(exception);
            }
        }
        queue.RemoveRange(0, count);
    }

    private void Raise(AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.RewardedVideoOpened: RewardedVideoOpened?.Invoke(); break;
            case AdEventKind.RewardedVideoClosed: RewardedVideoClosed?.Invoke(); break;
            case AdEventKind.RewardedVideoAvailabilityChanged: RewardedVideoAvailabilityChanged?.Invoke(e.Available); break;
            case AdEventKind.RewardedVideoStarted: RewardedVideoStarted?.Invoke(); break;
            case AdEventKind.RewardedVideoEnded: RewardedVideoEnded?.Invoke(); break;
            case AdEventKind.RewardedVideoRewarded: RewardedVideoRewarded?.Invoke(e.Placement ?? Settings.RewardPlacement); break;
            case AdEventKind.RewardedVideoShowFailed: RewardedVideoShowFailed?.Invoke(e.Error ?? AdError.ShowFailed); break;
            case AdEventKind.RewardedVideoClicked: RewardedVideoClicked?.Invoke(e.Placement ?? Settings.RewardPlacement); break;
            case AdEventKind.InterstitialReady: InterstitialReady?.Invoke(); break;
            case AdEventKind.InterstitialLoadFailed: InterstitialLoadFailed?.Invoke(e.Error ?? AdError.NoFill); break;
            case AdEventKind.InterstitialShowSucceeded: InterstitialShowSucceeded?.Invoke(); break;
            case AdEventKind.InterstitialShowFailed: InterstitialShowFailed?.Invoke(e.Error ?? AdError.ShowFailed); break;
            case AdEventKind.InterstitialClicked: InterstitialClicked?.Invoke(); break;
            case AdEventKind.InterstitialOpened: InterstitialOpened?.Invoke(); break;
            case AdEventKind.InterstitialClosed: InterstitialClosed?.Invoke(); break;
            case AdEventKind.BannerLoaded: BannerLoaded?.Invoke(); break;
            case AdEventKind.BannerLoadFailed: BannerLoadFailed?.Invoke(e.Error ?? AdError.NoFill); break;
            case AdEventKind.BannerClicked: BannerClicked?.Invoke(); break;
            case AdEventKind.BannerScreenPresented: BannerScreenPresented?.Invoke(); break;
            case AdEventKind.BannerScreenDismissed: BannerScreenDismissed?.Invoke(); break;
            case AdEventKind.BannerLeftApplication: BannerLeftApplication?.Invoke(); break;
        }
    }

    public void DrawScreen(int screenWidth, int screenHeight) =>
        AdScreenPainter.Draw(this, screenWidth, screenHeight);

    private void Enqueue(AdEvent e) => queue.Add(e);

    private void Schedule(double seconds, Operation operation, int generation) =>
        scheduled.Add(new Scheduled(runtime.Clock.UnscaledTicks + GameClock.FromSeconds(Math.Max(0, seconds)), operation, generation));

    private void Record(AdSdkCallKind kind, string argument)
    {
        if (calls.Count == RecordLimit)
        {
            calls.RemoveRange(0, RecordLimit / 4);
        }
        calls.Add(new AdSdkCall(kind, argument, runtime.Clock.FrameCount));
    }

    private enum Operation
    {
        InterstitialLoadDone,
        RewardedLoadDone,
        BannerLoadDone,
    }

    private enum PressTarget
    {
        None,
        CloseButton,
        AdBody,

        /// <summary>A press that came while a closed full-screen ad was still going away: taken, and nothing happens.</summary>
        ClosingAd,
    }

    private readonly record struct Scheduled(long Due, Operation Operation, int Generation);
}
