namespace Coilfall.Engine.Sdk.Ads;

/// <summary>The commands the ad mediation SDK records, one per public call that changes something.</summary>
public enum AdSdkCallKind
{
    SetClientSideCallbacks,
    Init,
    SetNetworkStateTracking,
    ValidateIntegration,
    LoadInterstitial,
    ShowInterstitial,
    ShowRewardedVideo,
    LoadBanner,
    DisplayBanner,
    HideBanner,
    DestroyBanner,
    ApplicationPause,
}
