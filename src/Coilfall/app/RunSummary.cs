using System.Text.Json;
using System.Text.Json.Serialization;
using Coilfall.Engine;

namespace Orvel.Coilfall.App;

/// <summary>
/// The one-line JSON report printed at the end of a run. Its top-level fields are the game's own
/// and repeat exactly for the same options, data and seed; what was measured on this machine (wall
/// clock, memory) sits apart under <see cref="Measured"/>.
/// </summary>
public sealed record RunSummary
{
    public static JsonSerializerOptions JsonOptions { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public long Frames { get; init; }

    public int Stage { get; init; }

    public int Score { get; init; }

    public int Target { get; init; }

    public int ClearCount { get; init; }

    public int Progress { get; init; }

    public int NextStageId { get; init; }

    /// <summary>Saves that failed in this run (the progress stayed in memory).</summary>
    public int SaveErrors { get; init; }

    /// <summary>Game time in seconds at this run's first clear (0 when it cleared nothing).</summary>
    public double FirstClearSeconds { get; init; }

    /// <summary>The frame of each clear of this run, in order.</summary>
    public long[] ClearFrames { get; init; } = [];

    /// <summary>A digest of the positions of the cubes on the board at the end of the run (16 hexadecimal digits).</summary>
    public string BoardDigest { get; init; } = "";

    /// <summary>For a --replay run: how it compared with its recording; null otherwise.</summary>
    public ReplayCheck? Replay { get; init; }

    /// <summary>The seed of the game's random source (null in an unseeded window run).</summary>
    public int? Seed { get; init; }

    /// <summary>Where the run's first stage came from: "builtin", "network" (a content server) or "cache" (the download cache).</summary>
    public string StageSource { get; init; } = "builtin";

    /// <summary>Figures of this machine and moment; they differ from run to run.</summary>
    public RunMeasurements Measured { get; init; } = new();

    public static RunSummary Of(EngineRuntime runtime)
    {
        MainGameModel model = MainGameModel.Instance;
        RunRecorder? recorder = runtime.GetService<RunRecorder>();
        return new RunSummary
        {
            Frames = runtime.Clock.FrameCount,
            Stage = model.Play.StageId,
            Score = model.Play.Score,
            Target = model.Play.TargetScore,
            ClearCount = model.ClearCount,
            Progress = model.Progress,
            NextStageId = model.NextStageId,
            FirstClearSeconds = Math.Round(recorder?.FirstClearSeconds ?? 0, 2),
            ClearFrames = recorder?.CopyClearFrames() ?? [],
            BoardDigest = App.BoardDigest.Format(new BoardDigest().Board(runtime)),
            Replay = runtime.GetService<ReplayPlayback>()?.Check(),
            Seed = model.RandomSeed,
            SaveErrors = QV.SaveDataStatus.ErrorCount,
            StageSource = StagePackSource.FirstSource ?? StagePackSource.LastSource,
            Measured = new RunMeasurements
            {
                PeakMemoryMb = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024),
                FirstStageMs = recorder?.FirstStageMs ?? 0,
            },
        };
    }
}
