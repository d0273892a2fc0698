namespace Coilfall.Engine.Sdk.Ads;

public enum AdBannerState
{
    /// <summary>No banner was requested, or it was destroyed.</summary>
    None,

    /// <summary>A load is under way.</summary>
    Loading,

    /// <summary>A banner is loaded; <see cref="AdMediationSdk.IsBannerVisible"/> says whether it is drawn.</summary>
    Loaded,

    /// <summary>The last load failed.</summary>
    Failed,
}
