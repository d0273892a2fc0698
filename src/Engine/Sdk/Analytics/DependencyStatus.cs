namespace Coilfall.Engine.Sdk.Analytics;

/// <summary>Result of the event analytics SDK's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableMissing,
    UnavailableUpdateRequired,
    UnavailableOther,
}
