namespace Coilfall.Engine.Sdk.Analytics;

/// <summary>
/// One call the progression analytics SDK accepted: the design event's name, the progression name
/// with its status, the custom dimension, or the game key of the initialisation.
/// </summary>
public sealed record ProgressionAnalyticsCall(ProgressionCallKind Kind, string Value, ProgressionStatus? Status = null)
{
    public override string ToString() => Status is null ? $"{Kind} {Value}" : $"{Kind} {Status} {Value}";
}
