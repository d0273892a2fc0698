namespace Coilfall.Engine.Sdk.Analytics;

/// <summary>An event the event analytics SDK accepted, with the managed id of the thread that sent it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<EventParameter> Parameters, int ThreadId)
{
    public override string ToString() => Parameters.Count == 0 ? Name : $"{Name}({string.Join(", ", Parameters)})";
}
