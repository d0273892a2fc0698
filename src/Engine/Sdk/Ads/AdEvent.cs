namespace Coilfall.Engine.Sdk.Ads;

/// <summary>
/// One SDK callback with its payload: <see cref="Available"/> for availability changes,
/// <see cref="Placement"/> for rewards and rewarded-video clicks, <see cref="Error"/> for failures.
/// </summary>
public readonly record struct AdEvent(AdEventKind Kind, bool Available = false, AdPlacement? Placement = null, AdError? Error = null)
{
    public static AdEvent Of(AdEventKind kind) => new(kind);

    public static AdEvent Failed(AdEventKind kind, AdError error) => new(kind, Error: error);

    public static AdEvent WithPlacement(AdEventKind kind, AdPlacement placement) => new(kind, Placement: placement);

    public static AdEvent Availability(bool available) => new(AdEventKind.RewardedVideoAvailabilityChanged, Available: available);
}
