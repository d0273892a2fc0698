using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Coilfall.Engine;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Audio;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Input;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.Storage;
using Coilfall.Engine.UI;
using Orvel.Common.SceneManage;
using QV;

namespace Orvel.Coilfall.App;

/// <summary>Starts the engine and the game on the chosen host and reports the run.</summary>
public static class GameApplication
{
    public const string FirstScene = "Boot";

    /// <summary>The name, in the user's cache folder, of the list of methods a window start compiles.</summary>
    public const string StartupProfileName = "window-start.jitprofile";

    /// <summary>A tester's script stopped at a step it could not run.</summary>
    public const int ScriptFailedExitCode = 5;

    /// <summary>The window begun for a run before it starts (<see cref="BeginOpening"/>); default when none was.</summary>
    public readonly record struct Opening(WindowOpening? Window, bool Begun);

    /// <summary>
    /// Begins opening the window a run of <paramref name="options"/> will show, on a thread of its
    /// own: opening a window is most of a bare program's start-up, and the game gets ready meanwhile.
    /// Nothing for headless runs, help, replays (their screen is known once the file is read) and
    /// machines that need a virtual display first.
    /// </summary>
    public static Opening BeginOpening(CommandLine options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ShowHelp || options.Headless || NeedsVirtualDisplay())
        {
            return default;
        }
        return new Opening(options.ReplayPath is null ? WindowOpening.Begin(WindowOf(options)) : null, true);
    }

    public static int Run(CommandLine options) => Run(options, BeginOpening(options));

    /// <summary>Runs the game with the window <see cref="BeginOpening"/> began for these options.</summary>
    public static int Run(CommandLine options, Opening begun)
    {
        if (!begun.Begun)
        {
            begun.Window?.Dispose();
            return RunReady(options, null, null);
        }
        WindowOpening? opening = begun.Window;
        // The sound output opens on a thread of its own too.
        AudioDevice.BeginOpen();
        // What the last start compiled is compiled again on spare cores, ahead of the frames that need it.
        using StartupJitProfile? jitProfile = StartupJitProfile.Begin(EnginePaths.DefaultCacheFolder(), StartupProfileName);
        StartupWarmUp.Begin();
        try
        {
            return RunReady(options, opening, jitProfile);
        }
        finally
        {
            opening?.Dispose();
            AudioDevice.Close();
        }
    }

    /// <summary>The window's size and kind for these options (its frames and stops are the run's own).</summary>
    private static WindowOptions WindowOf(CommandLine options) => new()
    {
        Width = options.ScreenSize?.Width ?? Screen.DefaultWidth,
        Height = options.ScreenSize?.Height ?? Screen.DefaultHeight,
    };

    private static int RunReady(CommandLine options, WindowOpening? opening, StartupJitProfile? jitProfile)
    {
        // The configuration decides which stages exist, so it is read (and refused when unusable) first.
        try
        {
            if (options.Debug)
            {
                CheckDebugConfiguration();
            }
            options.CheckStage(GameConfig.Instance.Stage.Count);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("Coilfall: " + e.Message);
            return 1;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(CommandLine.UsageErrorLine(e.Message));
            return CommandLine.UsageExitCode;
        }
        StartupTimeline.Mark("configuration read");
        if (!options.Headless && NeedsVirtualDisplay())
        {
            return RunUnderVirtualDisplay();
        }
        ReplayFile? replay = null;
        string? replayFolder = null;
        if (options.ReplayPath is string replayPath)
        {
            try
            {
                replay = ReplayFile.Read(replayPath);
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine($"Coilfall: cannot replay {replayPath}: {e.Message}");
                return 1;
            }
            // The replay's own facts decide the run; its data lives in a folder of its own unless one is given.
            ReplayHeader h = replay.Header;
            if (options.DataDir is null)
            {
                replayFolder = Path.Combine(Path.GetTempPath(), "coilfall-replay-" + Guid.NewGuid().ToString("N"));
            }
            options = options with
            {
                Seed = h.Seed,
                Stage = h.Stage,
                Debug = h.Debug,
                ScreenSize = (h.ScreenWidth, h.ScreenHeight),
                SafeArea = h.SafeArea is [float x, float y, float w, float ht] ? (x, y, w, ht) : null,
                ContentServer = h.ContentServer,
                DataDir = options.DataDir ?? replayFolder,
            };
            try
            {
                options.CheckStage(GameConfig.Instance.Stage.Count);
                ScreenOptions.CheckFits(options.ScreenSize, options.SafeArea);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"Coilfall: cannot replay {replayPath}: {e.Message}");
                return 1;
            }
        }
        try
        {
            return RunWithData(options, replay, opening, jitProfile);
        }
        finally
        {
            if (replayFolder is not null && Directory.Exists(replayFolder))
            {
                Directory.Delete(replayFolder, recursive: true);
            }
        }
    }

    private static int RunWithData(CommandLine options, ReplayFile? replay, WindowOpening? opening, StartupJitProfile? jitProfile)
    {
        if (options.DataDir is not null)
        {
            EnginePaths.DataFolder = options.DataDir;
        }
        using DataFolderSession data = DataFolderSession.Open(EnginePaths.DataFolder);
        if (data.BusyMessage is { } busy)
        {
            Console.Error.WriteLine("Coilfall: " + busy);
            return options.Headless ? DataFolderSession.BusyExitCode : ShowBusyWindow(options, opening, busy);
        }
        if (data.UnusableReason is { } unusable)
        {
            Console.Error.WriteLine("Coilfall: progress can't be saved, playing without saving: " + unusable);
        }
        try
        {
            if (options.ApiServer is not null)
            {
                QV.Network.NetworkConfig.PointAt(options.ApiServer);
            }
            int code = options.Headless ? RunHeadless(options, replay) : RunWindow(options, replay, opening, jitProfile);
            return code == 0 && options.Headless && data.UnusableReason is not null ? DataFolderSession.UnusableExitCode : code;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return 1;
        }
    }

    /// <summary>Another instance holds the data folder: the window says so for a moment, then closes.</summary>
    private static int ShowBusyWindow(CommandLine options, WindowOpening? opening, string message)
    {
        EngineRuntime runtime = EngineRuntime.Start();
        NoticeLayer.Attach(runtime, () => message);
        WindowOptions size = WindowOf(options);
        WindowHost.Run(runtime, new WindowOptions { Width = size.Width, Height = size.Height, MaxFrames = 180, OpenedAhead = opening });
        return DataFolderSession.BusyExitCode;
    }

    /// <summary>Brings up the game on <paramref name="runtime"/>: content loaders, input, switches, the first scene.</summary>
    public static AutoPlayer? Start(EngineRuntime runtime, CommandLine options) => Start(runtime, options, null);

    /// <summary>Brings up the game on <paramref name="runtime"/>, playing <paramref name="replay"/> back when one is given.</summary>
    public static AutoPlayer? Start(EngineRuntime runtime, CommandLine options, ReplayFile? replay)
    {
        RenderingAssets.Register();
        AudioClip.RegisterLoader();
        // Input and UI first, so no frame system registers itself in the middle of a frame.
        TouchInput.Of(runtime);
        CanvasSystem.Of(runtime);
        if (options.Debug)
        {
            BasicConfig.OverrideDebugMode(true);
        }
        if (options.ScreenSize is var (width, height))
        {
            Screen.Width = width;
            Screen.Height = height;
        }
        Screen.SetSafeArea(options.SafeArea);
        if (options.Stage is int stage)
        {
            StageController.DebugFixedStagId = stage;
        }
        MainGameModel.IsSaveLeftAlone = options.Stage is not null;
        int? seed = options.Seed ?? (options.Headless ? CommandLine.DefaultHeadlessSeed : null);
        bool record = replay is null && (BasicConfig.Instance?.IsDebugMode == true || options.RecordPath is not null);
        if (record && seed is null)
        {
            // A recorded play must be repeatable: the window's play draws a seed and keeps it.
            seed = Random.Shared.Next(1, int.MaxValue);
        }
        if (seed is int chosen)
        {
            MainGameModel.Instance.SeedRandom(chosen);
        }
        else
        {
            MainGameModel.Instance.UnseedRandom();
        }
        StagePackSource.UseContentServer(options.ContentServer);
        RunRecorder.Attach(runtime);
        if (replay is not null)
        {
            ReplayPlayback.Attach(runtime, replay).RestoreSave();
        }
        else if (record)
        {
            PlayRecorder.Attach(runtime, options, seed!.Value);
        }
        NoticeLayer.Attach(runtime, DataFolderSession.Notice, () => BannerAtTheBottom(runtime));
        AutoPlayer? bot = options.Autoplay ? AutoPlayer.Attach(runtime) : null;
        if (options.Script is { } script)
        {
            TesterScript.Attach(runtime, script);
        }
        StartupHooks.LoadFirstScene(FirstScene);
        return bot;
    }

    /// <summary>How far up from the bottom edge a banner shown there reaches (it sits on the safe area's bottom), else 0.</summary>
    private static int BannerAtTheBottom(EngineRuntime runtime) =>
        (int)MathF.Ceiling(runtime.GetService<AdMediationSdk>()?.BottomBannerTop ?? 0f);

    private static int RunHeadless(CommandLine options, ReplayFile? replay)
    {
        HeadlessHost host = HeadlessHost.Start();
        // One thread steps the physics here, so a headless run repeats exactly (tests and CI compare them).
        PhysicsWorld.Of(host.Runtime).MultiThreaded = false;
        Start(host.Runtime, options, replay);
        if (host.Runtime.GetService<ReplayPlayback>() is { } playback)
        {
            while (!playback.Player.Finished)
            {
                host.FrameTicks = playback.Player.BeforeFrame();
                host.Step();
            }
            return FinishReplay(host.Runtime, playback);
        }
        if (options.UntilClear)
        {
            RunRecorder recorder = host.Runtime.GetRequiredService<RunRecorder>();
            host.StepUntil(() => recorder.FirstClearSeconds > 0, options.Frames!.Value);
        }
        else if (options.Script is not null)
        {
            host.StepUntil(ScriptFinished, options.Frames!.Value);
        }
        else
        {
            host.Step(options.Frames!.Value);
        }
        if (!WriteRecording(host.Runtime, options))
        {
            return 1;
        }
        PrintSummary(host.Runtime);
        return ScriptExitCode();
    }

    /// <summary>Writes the run's replay for --record; false (with the reason on standard error) when it cannot be written.</summary>
    private static bool WriteRecording(EngineRuntime runtime, CommandLine options)
    {
        if (options.RecordPath is not string path || runtime.GetService<PlayRecorder>() is not { } recorder)
        {
            return true;
        }
        try
        {
            recorder.Write(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Coilfall: could not write the replay to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Prints the replay's summary and says how it compared with its recording.</summary>
    private static int FinishReplay(EngineRuntime runtime, ReplayPlayback playback)
    {
        PrintSummary(runtime);
        ReplayCheck check = playback.Check();
        Console.Error.WriteLine("Coilfall: " + check.Describe());
        return check.Same ? 0 : CommandLine.ReplayDiffersExitCode;
    }

    private static int RunWindow(CommandLine options, ReplayFile? replay, WindowOpening? opening, StartupJitProfile? jitProfile)
    {
        EngineRuntime runtime = EngineRuntime.Start();
        // The first screens' glyph atlas is rasterised while the window opens; the first text frame only uploads it.
        UIFont.BuildFirstAtlasAhead(EnginePaths.ContentPath(Text.DefaultFont + ".ttf"));
        // A replay's screen is known once its file is read: its window opens here.
        using WindowOpening? replayWindow = opening is null ? WindowOpening.Begin(WindowOf(options)) : null;
        Start(runtime, options, replay);
        StartupTimeline.Mark("game started");
        RunRecorder recorder = runtime.GetRequiredService<RunRecorder>();
        recorder.DrawnInWindow = true;
        // The start is over once the first stage is on the screen: what was compiled until then is the list.
        // Sealed in the next frame, so the first stage frame is presented without waiting for the list to be written.
        recorder.FirstStageShown += () =>
        {
            runtime.SyncContext.Post(static profile => ((StartupJitProfile?)profile)?.Seal(), jitProfile);
            // From here on large freed native blocks go back to the system. A window's start keeps the
            // allocator's own limits: its GL driver's start-up allocations (shader compiles) ran slower
            // with the fixed one (about 15 ms more to the first stage frame). A headless run set it first.
            NativeHeapTuning.Apply();
        };
        ReplayPlayback? playback = runtime.GetService<ReplayPlayback>();
        WindowOptions size = WindowOf(options);
        var window = new WindowOptions
        {
            Width = size.Width,
            Height = size.Height,
            OpenedAhead = opening ?? replayWindow,
            WhileOpening = () => PrepareFirstFrames(runtime),
            // The boot screens' frames run while the window opens, up to the first stage frame, which
            // is the first one shown. A tester's script sees every frame it runs drawn.
            FramesBeforeWindow = options.Script is null ? FramesBeforeTheWindow : 0,
            ShowFrameNow = () => recorder.StageFrameWaiting,
            StopWhen = options.UntilClear ? () => recorder.FirstClearSeconds > 0
                : options.Script is not null ? ScriptFinished
                : null,
            MaxFrames = playback is not null ? playback.Player.Tape.FrameCount : options.Frames,
            FrameTicks = playback is null ? null : _ => playback.Player.BeforeFrame(),
            ReadKeyboard = playback is null,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterFrames = options.ScreenshotPath is null ? null : options.ScreenshotFrame,
            ExitAfterScreenshot = options.Frames is null && playback is null,
        };
        try
        {
            WindowHost.Run(runtime, window);
        }
        catch (ScreenshotException e)
        {
            EngineLog.Error(e.Message);
            return 1;
        }
        if (playback is not null)
        {
            return FinishReplay(runtime, playback);
        }
        if (!WriteRecording(runtime, options))
        {
            return 1;
        }
        PrintSummary(runtime);
        return ScriptExitCode();
    }

    /// <summary>
    /// At most this many frames run undrawn while the window opens: the boot screens reach the first
    /// stage frame in five, and a boot that takes longer should not keep a window from showing.
    /// </summary>
    private const int FramesBeforeTheWindow = 8;

    /// <summary>
    /// What the first frames would otherwise do themselves, done while the window opens: their
    /// scene files read, and the physics' worker threads started.
    /// </summary>
    private static void PrepareFirstFrames(EngineRuntime runtime)
    {
        ReadFirstScenes();
        PhysicsWorld.Of(runtime).StartWorkersAhead();
    }

    /// <summary>
    /// Reads the scene files of the first screens (and the templates and records they name) into
    /// their caches while the window opens, instead of in the first frames. A scene that cannot be
    /// read is left for its load, which reports it.
    /// </summary>
    private static void ReadFirstScenes()
    {
        foreach (string scene in (ReadOnlySpan<string>)[FirstScene, nameof(SceneName.MainGame), nameof(SceneName.MainGameUi)])
        {
            try
            {
                SceneFiles.Read(scene);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException or FormatException or System.Text.Json.JsonException)
            {
                // Met again, and reported, when the scene loads.
            }
        }
    }

    private static TesterScript? Script() =>
        EngineRuntime.Current.Scenes.PersistentScene.RootObjects.Select(o => o.GetComponent<TesterScript>()).FirstOrDefault(s => s is not null);

    private static bool ScriptFinished() => Script() is { Finished: true };

    /// <summary>0, or <see cref="ScriptFailedExitCode"/> when a tester's script stopped at a step it could not run.</summary>
    private static int ScriptExitCode() => Script() is { Failure: not null } ? ScriptFailedExitCode : 0;

    /// <summary>The run's last line on standard output: one JSON object.</summary>
    private static void PrintSummary(EngineRuntime runtime)
    {
        Console.Out.Flush();
        Console.WriteLine(JsonSerializer.Serialize(RunSummary.Of(runtime), RunSummary.JsonOptions));
        Console.Out.Flush();
        // The run and its saves are done; a summary nobody can receive is said once, not fatal.
        if (StandardStreams.OutputFailure is { } lost)
        {
            EngineLog.Warning("the run summary could not be written to standard output: " + (lost.InnerException ?? lost).Message);
        }
    }

    /// <summary>Refuses a --debug run whose basic configuration cannot be read, before anything starts.</summary>
    /// <exception cref="InvalidDataException">The configuration is missing, unreadable or not a JSON object; the message says which, on one line.</exception>
    private static void CheckDebugConfiguration()
    {
        string path = AppResources.PathOf(BasicConfig.ConfigName);
        string problem;
        try
        {
            if (JsonNode.Parse(RegularFile.ReadAllText(path, LargestConfiguration)) is JsonObject)
            {
                return;
            }
            problem = "is not a JSON object";
        }
        catch (FileNotFoundException)
        {
            problem = "is missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
        }
        catch (JsonException e)
        {
            problem = "is not valid JSON: " + e.Message;
        }
        throw new InvalidDataException($"--debug needs the configuration {BasicConfig.ConfigName} ({path}), which {problem}");
    }

    private const long LargestConfiguration = 16L * 1024 * 1024;

    private static bool NeedsVirtualDisplay() =>
        OperatingSystem.IsLinux()
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        && Environment.GetEnvironmentVariable("COILFALL_IN_VIRTUAL_DISPLAY") != "1"
        && File.Exists("/usr/bin/xvfb-run");

    /// <summary>No screen here: run this same command inside a virtual X display.</summary>
    private static int RunUnderVirtualDisplay()
    {
        Console.Error.WriteLine("Coilfall: no display found; running in a virtual X display (Xvfb)");
        var start = new ProcessStartInfo("/usr/bin/xvfb-run") { UseShellExecute = false };
        // xvfb-run looks for a free display from its starting number on; programs started together
        // from the same number can take the same display and fail its authorisation, so each
        // starts its search at a number of its own.
        string firstDisplay = (100 + (Environment.ProcessId % 30000)).ToString(CultureInfo.InvariantCulture);
        // The display's authority file is the game's own: xvfb-run then keeps no temporary folder
        // whose removal could fail after the game ended and replace the game's exit code with its own.
        string authority = Path.Combine(Path.GetTempPath(), "coilfall-xauth-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(authority, []);
        foreach (string arg in new[] { "-a", "-n", firstDisplay, "-f", authority, "-s", "-screen 0 1280x1024x24", Environment.ProcessPath! })
        {
            start.ArgumentList.Add(arg);
        }
        string[] args = Environment.GetCommandLineArgs();
        // Under the dotnet host the first argument is the program's assembly; an apphost is the program itself.
        int first = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" ? 0 : 1;
        for (int i = first; i < args.Length; i++)
        {
            start.ArgumentList.Add(args[i]);
        }
        start.Environment["COILFALL_IN_VIRTUAL_DISPLAY"] = "1";
        try
        {
            using Process child = Process.Start(start)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            try
            {
                File.Delete(authority);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file left in the temporary folder costs nothing.
            }
        }
    }
}
