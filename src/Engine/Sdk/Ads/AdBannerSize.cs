namespace Coilfall.Engine.Sdk.Ads;

/// <summary>Banner sizes the SDK offers; only the standard strip is used by the game.</summary>
public enum AdBannerSize
{
    /// <summary>The standard banner: a full-width strip 1/12 of the screen high.</summary>
    Banner,

    /// <summary>A taller strip, twice the standard height.</summary>
    Large,
}
