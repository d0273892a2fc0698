/*
 * Gives each failure code one shared instance, which AdMediationSdk queues inside its failure
 * events; as records, errors compare by code and description.
 */
namespace Coilfall.Engine.Sdk.Ads;

/// <summary>Why a load or a show failed: the network's error code and a readable description.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NoFillCode = 1001;
    public const int NotInitializedCode = 1002;
    public const int NotReadyCode = 1003;
    public const int AlreadyShowingCode = 1004;
    public const int ShowFailedCode = 1005;

    /// <summary>
    /// Queued when an interstitial or banner load completes under Settings.FailLoads; a failed
    /// rewarded load just retries.
    /// </summary>
    public static AdError NoFill { get; } = new(NoFillCode, "No ad to show");

    public static AdError NotInitialized { get; } = new(NotInitializedCode, "The SDK is not initialised");

    public static AdError NotReady { get; } = new(NotReadyCode, "Show was asked before an ad was ready");

    /// <summary>
    /// Tested before NotReady, so an open overlay wins over a missing ad.
    /// </summary>
    public static AdError AlreadyShowing { get; } = new(AlreadyShowingCode, "Another full-screen ad is showing");

    /// <summary>
    /// Also replaces a missing error when a show failure is raised.
    /// </summary>
    public static AdError ShowFailed { get; } = new(ShowFailedCode, "The ad could not be displayed");
}
