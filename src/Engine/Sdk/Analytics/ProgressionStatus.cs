namespace Coilfall.Engine.Sdk.Analytics;

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
