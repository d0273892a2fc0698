using Coilfall.Engine;

namespace Orvel.Coilfall.App;

/// <summary>The one-line JSON report printed at the end of a headless run.</summary>
public sealed record RunSummary
{
    public long frames { get; init; }

    public static RunSummary Of(EngineRuntime runtime) => new() { frames = runtime.Clock.FrameCount };
}
