using System.Globalization;
using Coilfall.Engine.Storage;

namespace Orvel.Coilfall.App;

/// <summary>The program's command line.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }

    /// <summary>Frames to run; required with --headless, optional in the window (closes after them).</summary>
    public int? Frames { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Stage to play instead of the saved next stage; the save is left alone.</summary>
    public int? Stage { get; init; }

    public bool Debug { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>Stop as soon as the run has cleared a stage (--frames stays the bound; a screenshot is still taken first).</summary>
    public bool UntilClear { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Frame after which the screenshot is taken (default 60).</summary>
    public int ScreenshotFrame { get; init; } = 60;

    /// <summary>Seed of the game's random source; headless runs use <see cref="DefaultHeadlessSeed"/> when none is given.</summary>
    public int? Seed { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The seed of a headless run without --seed, so that the same options give the same run.</summary>
    public const int DefaultHeadlessSeed = 1;

    /// <summary>A tester's script to play (see <see cref="TesterScript"/>); the run ends when it has.</summary>
    public IReadOnlyList<TesterScript.Step>? Script { get; init; }

    /// <summary>The screen (window) size in pixels, for trying a phone's shape.</summary>
    public (int Width, int Height)? ScreenSize { get; init; }

    /// <summary>The device's safe area in screen pixels (x, y from the bottom left, width, height).</summary>
    public (float X, float Y, float Width, float Height)? SafeArea { get; init; }

    /// <summary>Content server to take the stage packs from (built-in stages when none).</summary>
    public string? ContentServer { get; init; }

    /// <summary>The API server the network manager talks to for this run (http:// or https://).</summary>
    public string? ApiServer { get; init; }

    /// <summary>Where to write the run's replay when it ends (--record).</summary>
    public string? RecordPath { get; init; }

    /// <summary>A replay to play back instead of a new play (--replay).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Exit code of a replay that does not repeat its recording.</summary>
    public const int ReplayDiffersExitCode = 6;

    public const string Usage = """
        Usage: Coilfall [options]
          (no options)          open the game window
          --headless            run without a window (needs --frames)
          --frames N            run N frames, then exit
          --data-dir DIR        keep the save data, caches and logs in DIR
          --stage N             play stage N (the saved progress is left alone)
          --debug               switch the debug build features on for this run
          --autoplay            let the built-in player steer the magnet
          --until-clear         stop at the first clear (--frames is the bound)
          --screenshot FILE     save a PNG of the window (after --screenshot-frame frames, default 60) and exit
          --screenshot-frame N  the frame for --screenshot (at most --frames)
          --seed N              seed the game's random choices (headless runs use 1 unless told)
          --screen WxH          the screen (window) size in pixels, for example 390x844
          --safe-area X,Y,W,H   the device's safe area in screen pixels, x and y from the bottom left
          --script FILE         play a tester's script (taps, typing, waits, screenshots, reports), then exit
          --content-server URL  take the stages from the bundles served at URL (kept in the download cache)
          --api-server URL      point the API client at the server URL for this run
          --record FILE         write the run's replay to FILE when it ends (window or headless)
          --replay FILE         play the replay in FILE back, frame for frame (with --headless: without a window)
          -h, --help            show this text
        Exit codes: 0 done; 1 the program failed; 2 a wrong command line; 3 a headless run whose
        data folder could not be used (after its frames); 4 the data folder is in use by another
        Coilfall; 5 a tester's script stopped at a step it could not run; 6 a replay that does not
        repeat its recording (another build, other content, or a state that differs from some frame on).
        """;

    /// <summary>The exit code of a wrong command line.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The one line a wrong command line prints on standard error.</summary>
    public static string UsageErrorLine(string problem) => $"Coilfall: {problem} (Coilfall --help shows the usage)";

    /// <summary>Parses <paramref name="args"/>; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--frames":
                    result = result with { Frames = PositiveInt(args, ref i, arg) };
                    break;
                case "--data-dir":
                    result = result with { DataDir = FolderPath(args, ref i, arg) };
                    break;
                case "--stage":
                    result = result with { Stage = StageNumber(args, ref i, arg) };
                    break;
                case "--debug":
                    result = result with { Debug = true };
                    break;
                case "--autoplay":
                    result = result with { Autoplay = true };
                    break;
                case "--until-clear":
                    result = result with { UntilClear = true };
                    break;
                case "--screenshot":
                    result = result with { ScreenshotPath = FilePath(args, ref i, arg) };
                    break;
                case "--screenshot-frame":
                    result = result with { ScreenshotFrame = PositiveInt(args, ref i, arg) };
                    break;
                case "--seed":
                    result = result with { Seed = WholeNumber(args, ref i, arg) };
                    break;
                case "--screen":
                    result = result with { ScreenSize = ScreenOptions.ParseSize(Text(args, ref i, arg)) };
                    break;
                case "--safe-area":
                    result = result with { SafeArea = ScreenOptions.ParseArea(Text(args, ref i, arg)) };
                    break;
                case "--script":
                    result = result with { Script = ReadScript(Text(args, ref i, arg)) };
                    break;
                case "--content-server":
                    result = result with { ContentServer = WebAddress(args, ref i, arg) };
                    break;
                case "--api-server":
                    result = result with { ApiServer = WebAddress(args, ref i, arg) };
                    break;
                case "--record":
                    result = result with { RecordPath = Text(args, ref i, arg) };
                    break;
                case "--replay":
                    result = result with { ReplayPath = Text(args, ref i, arg) };
                    break;
                case "--help" or "-h":
                    result = result with { ShowHelp = true };
                    break;
                default:
                    throw new ArgumentException($"unknown option: {arg}");
            }
        }
        CheckReplay(result);
        if (result.Headless && result.Frames is null && result.ReplayPath is null)
        {
            throw new ArgumentException("--headless needs --frames N");
        }
        if (result.UntilClear && result.Frames is null)
        {
            throw new ArgumentException("--until-clear needs --frames N as its bound");
        }
        if (result.Headless && result.ScreenshotPath is not null)
        {
            throw new ArgumentException("--screenshot needs the window (leave out --headless)");
        }
        if (result.ScreenshotPath is not null && result.Frames is int frames && result.ScreenshotFrame > frames)
        {
            throw new ArgumentException($"--screenshot-frame {result.ScreenshotFrame} is after the last frame (--frames {frames}); the screenshot would never be taken");
        }
        ScreenOptions.CheckFits(result.ScreenSize, result.SafeArea);
        return result;
    }

    /// <summary>A replay brings its own stage, seed, screen, input and length: options that would set them are refused beside it.</summary>
    private static void CheckReplay(CommandLine options)
    {
        if (options.ReplayPath is null)
        {
            return;
        }
        (bool Given, string Name)[] clashes =
        [
            (options.Frames is not null, "--frames"), (options.Stage is not null, "--stage"), (options.Seed is not null, "--seed"),
            (options.Autoplay, "--autoplay"), (options.Script is not null, "--script"), (options.ScreenSize is not null, "--screen"),
            (options.SafeArea is not null, "--safe-area"), (options.ContentServer is not null, "--content-server"),
            (options.UntilClear, "--until-clear"), (options.Debug, "--debug"), (options.RecordPath is not null, "--record"),
        ];
        foreach ((bool given, string name) in clashes)
        {
            if (given)
            {
                throw new ArgumentException($"--replay plays what its file recorded; leave out {name}");
            }
        }
    }

    /// <summary>Refuses a --stage outside the configured run of <paramref name="stageCount"/> stages.</summary>
    public void CheckStage(int stageCount)
    {
        if (Stage is int stage && (stage < 1 || stage > stageCount))
        {
            throw new ArgumentException($"--stage must be a stage from 1 to {stageCount}, not {stage}");
        }
    }

    private const long LargestScript = 4L * 1024 * 1024;

    private static IReadOnlyList<TesterScript.Step> ReadScript(string path)
    {
        string text;
        try
        {
            // A script is a short text; a FIFO or a device named here would hang or never end.
            text = RegularFile.ReadAllText(path, LargestScript);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ArgumentException($"--script {path}: {e.Message}");
        }
        return TesterScript.Parse(text);
    }

    private static string Text(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} needs a value");
        }
        return args[++i];
    }

    private static int WholeNumber(IReadOnlyList<string> args, ref int i, string option)
    {
        // A negative seed is a value here, not the next option.
        if (i + 1 < args.Count && !int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            throw new ArgumentException($"{option} needs a whole number, not \"{args[i + 1]}\"");
        }
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"{option} needs a value");
        }
        return int.Parse(args[++i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>A stage number; whether it names a stage is decided against the configuration (<see cref="CheckStage"/>).</summary>
    private static int StageNumber(IReadOnlyList<string> args, ref int i, string option)
    {
        // "-3" is a number here (refused by its range later), not the next option.
        if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            i++;
            return value;
        }
        string text = Text(args, ref i, option);
        throw new ArgumentException($"{option} needs a positive whole number, not \"{text}\"");
    }

    private static string FolderPath(IReadOnlyList<string> args, ref int i, string option)
    {
        string text = Text(args, ref i, option);
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new ArgumentException($"{option} needs a folder, not an empty text");
        }
        try
        {
            _ = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} needs a folder, not \"{text}\": {e.Message}");
        }
        if (text.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} needs a folder; the path holds a NUL character");
        }
        return text;
    }

    /// <summary>
    /// An absolute http:// or https:// address without query or fragment. An address that holds a
    /// user name or password is refused without being repeated, so the secret never reaches a log.
    /// </summary>
    private static string WebAddress(IReadOnlyList<string> args, ref int i, string option)
    {
        string text = Text(args, ref i, option);
        bool parsed = Uri.TryCreate(text, UriKind.Absolute, out Uri? address);
        if (text.Contains('@', StringComparison.Ordinal) && (!parsed || address!.UserInfo.Length > 0))
        {
            throw new ArgumentException($"{option} must not hold a user name or password (the address is not repeated here)");
        }
        if (!parsed || (address!.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) || address.Host.Length == 0)
        {
            throw new ArgumentException($"{option} needs an http:// or https:// address, not \"{text}\"");
        }
        if (address.Query.Length > 0 || address.Fragment.Length > 0)
        {
            throw new ArgumentException($"{option} needs an address without query or fragment, not \"{text}\"");
        }
        return text;
    }

    /// <summary>A file to write; whether it can be written is found out when it is.</summary>
    private static string FilePath(IReadOnlyList<string> args, ref int i, string option)
    {
        string text = Text(args, ref i, option);
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new ArgumentException($"{option} needs a file name, not an empty text");
        }
        if (text.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} needs a file name; the path holds a NUL character");
        }
        return text;
    }

    private static int PositiveInt(IReadOnlyList<string> args, ref int i, string option)
    {
        string text = Text(args, ref i, option);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value <= 0)
        {
            throw new ArgumentException($"{option} needs a positive whole number, not \"{text}\"");
        }
        return value;
    }
}
