namespace Coilfall.Engine.Sdk.Ads;

/// <summary>
/// How the desktop ad network behaves. Loads fail when <see cref="FailLoads"/> is set (by default from
/// the environment variable COILFALL_ADS_FAIL=1) and shows fail when <see cref="FailShows"/> is set
/// (COILFALL_ADS_FAIL_SHOW=1), so that the callers' retry and error paths can be seen.
/// All times are unscaled seconds, measured by the frame loop.
/// </summary>
public sealed class AdSdkSettings
{
    /// <summary>Every interstitial, rewarded-video and banner load ends in a no-fill error.</summary>
    public bool FailLoads { get; set; } = IsSet("COILFALL_ADS_FAIL");

    /// <summary>Every show request ends in a show-failed error.</summary>
    public bool FailShows { get; set; } = IsSet("COILFALL_ADS_FAIL_SHOW");

    /// <summary>Time a load takes before it reports.</summary>
    public double LoadSeconds { get; set; } = 0.5;

    /// <summary>Wait before the SDK's own next attempt to load a rewarded video after a failure.</summary>
    public double RewardedRetrySeconds { get; set; } = 5.0;

    /// <summary>When true the reward callback comes after the close callback, as some networks deliver it.</summary>
    public bool RewardAfterClose { get; set; }

    /// <summary>The placement reported with rewards and rewarded-video clicks.</summary>
    public AdPlacement RewardPlacement { get; set; } = new("DefaultRewardedVideo", "Coin", 10);

    /// <summary>The standard banner's height as a share of the screen height (a 160-unit strip of a 1920-unit-high layout).</summary>
    public float BannerHeightFraction { get; set; } = 160f / 1920f;

    private static bool IsSet(string variable) => Environment.GetEnvironmentVariable(variable) is "1" or "true" or "TRUE" or "True";
}
