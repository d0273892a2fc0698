using System.Text.Json;
using Coilfall.Engine;

namespace Orvel.Coilfall.App;

/// <summary>The one-line JSON report printed at the end of a run.</summary>
public sealed record RunSummary
{
    public static JsonSerializerOptions JsonOptions { get; } = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public long Frames { get; init; }

    public int Stage { get; init; }

    public int Score { get; init; }

    public int Target { get; init; }

    public int ClearCount { get; init; }

    public int Progress { get; init; }

    public int NextStageId { get; init; }

    public static RunSummary Of(EngineRuntime runtime)
    {
        MainGameModel model = MainGameModel.Instance;
        return new RunSummary
        {
            Frames = runtime.Clock.FrameCount,
            Stage = model.Play.StageId,
            Score = model.Play.Score,
            Target = model.Play.TargetScore,
            ClearCount = model.ClearCount,
            Progress = model.Progress,
            NextStageId = model.NextStageId,
        };
    }
}
