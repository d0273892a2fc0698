using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Replay;

namespace Orvel.Coilfall.App;

/// <summary>
/// Records the run as a replay: what decided it (<see cref="ReplayHeader"/>, taken before the
/// first frame), the engine's input tape, and a digest of the game's state at the end of every
/// frame. Attached to a runtime as a service before the first frame, in debug builds always and
/// in release builds for --record. A file is written on request, with a report and at the end of
/// a --record run; each holds the run up to the end of the last complete frame.
/// </summary>
public sealed class PlayRecorder : IReportReplay
{
    private readonly EngineRuntime runtime;
    private readonly TapeRecorder tape;
    private readonly BoardDigest digest = new();
    private readonly ReplayHeader start;
    private readonly List<Action> pending = new();

    private PlayRecorder(EngineRuntime runtime, ReplayHeader start)
    {
        this.runtime = runtime;
        this.start = start;
        tape = TapeRecorder.Attach(runtime);
        runtime.Loop.FrameEnded += OnFrameEnded;
    }

    /// <summary>Starts recording <paramref name="runtime"/>: its physics steps on one thread from now on, as only that repeats.</summary>
    public static PlayRecorder Attach(EngineRuntime runtime, CommandLine options, int seed)
    {
        PhysicsWorld.Of(runtime).MultiThreaded = false;
        var recorder = new PlayRecorder(runtime, StartOf(runtime, options, seed));
        runtime.SetService(recorder);
        BugReporter.Of(runtime).ReplaySource = recorder;
        return recorder;
    }

    public InputTape Tape => tape.Current;

    /// <summary>The facts of the run taken before its first frame.</summary>
    public ReplayHeader Start => start;

    /// <summary>
    /// The replay of the run up to the end of the frame last run. Call it between frames (after
    /// the host's loop, or from <see cref="WhenFrameEnds"/>); inside a frame use <see cref="WhenFrameEnds"/>.
    /// </summary>
    public byte[] Encode()
    {
        int frames = (int)Math.Min(tape.Current.FrameCount, runtime.Clock.FrameCount);
        return ReplayFile.Encode(start with { Recorded = OutcomeNow(runtime, digest) }, tape.Current, frames);
    }

    /// <summary>Runs <paramref name="action"/> once, when the frame running now has ended (its state is then whole).</summary>
    public void WhenFrameEnds(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (pending)
        {
            pending.Add(action);
        }
    }

    /// <summary>Hands a bug report the replay of the run up to the end of the frame running now.</summary>
    public void TakeReplay(Action<byte[]> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        WhenFrameEnds(() => done(Encode()));
    }

    /// <summary>Writes the replay of the run so far to <paramref name="path"/> (between frames).</summary>
    public void Write(string path)
    {
        byte[] bytes = Encode();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full + ".part", bytes);
        File.Move(full + ".part", full, overwrite: true);
    }

    /// <summary>At the end of this frame, writes the replay of the run so far into the data folder's "Replays" and logs its path.</summary>
    public void SaveToDataFolder(Action<string>? saved = null) => WhenFrameEnds(() =>
    {
        string path = Path.Combine(EnginePaths.DataFolder, "Replays", ReplayFile.FileName(runtime.Clock.FrameCount, DateTime.UtcNow));
        try
        {
            Write(path);
            EngineLog.Info("replay saved to " + path);
            saved?.Invoke(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"could not save the replay to {path}: {e.Message}");
        }
    });

    private void OnFrameEnded()
    {
        tape.Digest(digest.State(runtime));
        if (pending.Count == 0)
        {
            return;
        }
        Action[] due;
        lock (pending)
        {
            due = pending.ToArray();
            pending.Clear();
        }
        foreach (Action action in due)
        {
            action();
        }
    }

    /// <summary>What the run has come to now (the end of the frame last run).</summary>
    public static ReplayOutcome OutcomeNow(EngineRuntime runtime, BoardDigest digest)
    {
        MainGameModel model = MainGameModel.Instance;
        RunRecorder? run = runtime.GetService<RunRecorder>();
        return new ReplayOutcome
        {
            Frames = runtime.Clock.FrameCount,
            Stage = model.Play.StageId,
            Score = model.Play.Score,
            Target = model.Play.TargetScore,
            Clears = run?.ClearFrames.Count ?? 0,
            ClearFrames = run?.CopyClearFrames() ?? [],
            BoardDigest = BoardDigest.Format(digest.Board(runtime)),
        };
    }

    private static ReplayHeader StartOf(EngineRuntime runtime, CommandLine options, int seed)
    {
        UserSaveData saved = UserSaveData.Load();
        var (sx, sy, sw, sh) = Screen.SafeArea;
        return new ReplayHeader
        {
            Build = PlayIdentity.Build(),
            BuildVersion = PlatformInfo.BundleVersion,
            Content = PlayIdentity.Content(),
            Seed = seed,
            Stage = options.Stage,
            Debug = QV.BasicConfig.Instance?.IsDebugMode == true,
            ScreenWidth = options.ScreenSize?.Width ?? Screen.Width,
            ScreenHeight = options.ScreenSize?.Height ?? Screen.Height,
            SafeArea = Screen.HasSafeArea ? [sx, sy, sw, sh] : null,
            TimeScale = runtime.Clock.TimeScale,
            CubeLimit = Math.Max(0, DotImageGenerator.DebugCubeLimit),
            FixedStage = StageController.DebugFixedStagId,
            EraseCountPerFrame = GameConfig.Instance.Cube.EraseCountPerFrame,
            Physics = "single-thread",
            Save = UserSaveData.IsExist ? new ReplaySave(saved.ClearCount, saved.Progress, saved.NextStageId) : null,
            ContentServer = options.ContentServer,
            StartWallClock = runtime.Clock.StartWallClock,
            DigestInterval = 1,
        };
    }
}
