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

    /// <summary>The most memory the process has held, in MiB.</summary>
    public long PeakMemoryMb { get; init; }

    /// <summary>Milliseconds from process start to the first stage on screen (0 when none was shown).</summary>
    public long FirstStageMs { get; init; }

    /// <summary>Game time in seconds at this run's first clear (0 when it cleared nothing).</summary>
    public double FirstClearSeconds { get; init; }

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
            PeakMemoryMb = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024),
            FirstStageMs = runtime.GetService<RunRecorder>()?.FirstStageMs ?? 0,
            FirstClearSeconds = Math.Round(runtime.GetService<RunRecorder>()?.FirstClearSeconds ?? 0, 2),
        };
    }
}
