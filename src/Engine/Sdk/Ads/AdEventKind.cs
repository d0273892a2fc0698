/*
 * Tags each queued AdEvent so that AdMediationSdk.Raise can pick the event to invoke; a kind
 * without a case there would be recorded but reach no handler.
 */
namespace Coilfall.Engine.Sdk.Ads;

/// <summary>Every callback the ad mediation SDK delivers, grouped by ad format.</summary>
public enum AdEventKind
{
    RewardedVideoOpened,
    RewardedVideoClosed,
    RewardedVideoAvailabilityChanged,
    RewardedVideoStarted,
    RewardedVideoEnded,
    /// <summary>
    /// Queued before RewardedVideoClosed, or after it when Settings.RewardAfterClose is set.
    /// </summary>
    RewardedVideoRewarded,
    RewardedVideoShowFailed,
    RewardedVideoClicked,

    InterstitialReady,
    InterstitialLoadFailed,
    InterstitialShowSucceeded,
    InterstitialShowFailed,
    InterstitialClicked,
    InterstitialOpened,
    InterstitialClosed,

    BannerLoaded,
    BannerLoadFailed,
    BannerClicked,
    BannerScreenPresented,
    BannerScreenDismissed,
    BannerLeftApplication,
}
