namespace Coilfall.Engine.Sdk.Ads;

/// <summary>The full-screen ad on screen, if any.</summary>
public enum AdOverlayKind
{
    None,
    Interstitial,
    RewardedVideo,
}
