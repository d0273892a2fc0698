using Coilfall.Engine;
using Coilfall.Engine.Replay;

namespace Orvel.Coilfall.App;

/// <summary>
/// Plays a replay file back on a runtime: the tape is the runtime's only input, and at the end of
/// every frame the game's state digest is compared with the recorded one, so the first frame that
/// went otherwise is named. <see cref="Check"/> says how the replay compares with its recording.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly EngineRuntime runtime;
    private readonly ReplayFile file;
    private readonly BoardDigest digest = new();
    private int nextDigest;

    private ReplayPlayback(EngineRuntime runtime, ReplayFile file)
    {
        this.runtime = runtime;
        this.file = file;
        Player = TapePlayer.Attach(runtime, file.Tape);
        SameBuild = file.Header.Build == PlayIdentity.Build();
        SameContent = file.Header.Content == PlayIdentity.Content();
        runtime.Loop.FrameEnded += OnFrameEnded;
    }

    public static ReplayPlayback Attach(EngineRuntime runtime, ReplayFile file)
    {
        var playback = new ReplayPlayback(runtime, file);
        runtime.SetService(playback);
        // A report the recorded play made is made again here; it went then and is not sent twice.
        BugReporter.Of(runtime).SendsReports = false;
        runtime.Clock.StartWallClock = file.Header.StartWallClock;
        runtime.Clock.TimeScale = file.Header.TimeScale;
        return playback;
    }

    public TapePlayer Player { get; }

    public ReplayHeader Header => file.Header;

    public bool SameBuild { get; }

    public bool SameContent { get; }

    public long? FirstDifferentFrame { get; private set; }

    public ReplayCheck Check()
    {
        string? outcome = file.Header.Recorded is { } recorded
            ? recorded.FirstDifference(PlayRecorder.OutcomeNow(runtime, digest))
            : null;
        if (outcome is null && runtime.Clock.FrameCount < file.Tape.FrameCount)
        {
            outcome = $"the replay stopped at frame {runtime.Clock.FrameCount} of {file.Tape.FrameCount}";
        }
        return new ReplayCheck
        {
            Same = SameBuild && SameContent && FirstDifferentFrame is null && outcome is null,
            RecordedFrames = file.Tape.FrameCount,
            SameBuild = SameBuild,
            SameContent = SameContent,
            FirstDifferentFrame = FirstDifferentFrame,
            OutcomeDifference = outcome,
        };
    }

    private void OnFrameEnded()
    {
        if (FirstDifferentFrame is not null)
        {
            return;
        }
        long frame = runtime.Clock.FrameCount;
        ReadOnlySpan<TapeDigest> recorded = file.Tape.Digests;
        while (nextDigest < recorded.Length && recorded[nextDigest].Frame < frame)
        {
            nextDigest++;
        }
        if (nextDigest < recorded.Length && recorded[nextDigest].Frame == frame)
        {
            if (recorded[nextDigest].Digest != digest.State(runtime))
            {
                FirstDifferentFrame = frame;
            }
            nextDigest++;
        }
    }

    /// <summary>Puts the progress record the play started from in place (or removes it when it had none).</summary>
    public void RestoreSave()
    {
        if (file.Header.Save is { } save)
        {
            var data = new UserSaveData();
            data.SetClearCount(save.ClearCount);
            data.SetProgress(save.Progress);
            data.SetNextStageId(save.NextStageId);
            data.Save();
        }
        else
        {
            new UserSaveData().Delete();
        }
        DotImageGenerator.DebugCubeLimit = file.Header.CubeLimit;
        StageController.DebugFixedStagId = file.Header.FixedStage;
        GameConfig.Instance.Cube.EraseCountPerFrame = file.Header.EraseCountPerFrame;
    }
}
