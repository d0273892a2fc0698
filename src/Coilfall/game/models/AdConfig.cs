namespace Orvel.Coilfall;

/// <summary>How often interstitials follow clears.</summary>
public sealed class AdConfig
{
    /// <summary>An interstitial is due every this many clears.</summary>
    public int InterstitialInterval { get; set; } = 3;
}
