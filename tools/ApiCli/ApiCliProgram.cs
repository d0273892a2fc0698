using System.Text.Json;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Storage;
using QV.Network;
using R3;

namespace Coilfall.Tools.ApiCli;

/// <summary>
/// Drives the framework's network manager from a terminal: one command per run against a server,
/// with the identity record kept in the data folder between runs, so "entry" then "login" works
/// across two invocations. Responses are printed as JSON with the secrets masked.
/// </summary>
public static class ApiCliProgram
{
    public const int ExitOk = ToolCommandLine.Done;
    public const int ExitApiError = ToolCommandLine.Failed;
    public const int ExitUsage = ToolCommandLine.BadUsage;

    /// <summary>The data folder cannot hold the identity record (the same code as the game's).</summary>
    public const int ExitDataFolderUnusable = 3;

    /// <summary>Another program (the game, another ApiCli) holds the data folder.</summary>
    public const int ExitBusy = 4;

    public const string Usage = """
        Usage: ApiCli --server URL --data-dir DIR gate-open|entry|login
               ApiCli diff LEFT RIGHT
          --server URL     the API server (http:// or https://)
          --data-dir DIR   folder of the identity record (kept between runs)
          gate-open        gate/open
          entry            user/entry: the server issues a user id and password, stored in DIR
          login            user/login with the stored credentials
          diff LEFT RIGHT  compare two JSON files: keys on one side only, then the normalised lines
          -h, --help       show this text
        Exit codes: 0 done; 1 the call failed (its error level and client error type are printed) or
        a file to compare cannot be read; 2 a wrong command line; 3 the data folder cannot be used;
        4 the data folder is in use by another program (the game, say).
        """;

    /// <summary>Largest JSON file compared: both sides are held in memory with their normalised lines.</summary>
    public const long MaxDiffFileBytes = 16L << 20;

    /// <summary>Frames at most for one command, each waiting for the exchange in flight.</summary>
    private const int MaxFrames = 10_000;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        ToolCommandLine.Run("ApiCli", Usage, args, () => Parse(args, output, error), output, error);

    private static int Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? server = null;
        string? dataDir = null;
        var words = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--server":
                    server = ToolCommandLine.Value(args, ref i);
                    break;
                case "--data-dir":
                    dataDir = FolderPath(args, ref i);
                    break;
                default:
                    if (args[i].StartsWith('-'))
                    {
                        throw ToolCommandLine.Unknown(args[i]);
                    }
                    words.Add(args[i]);
                    break;
            }
        }
        if (words.Count == 3 && words[0] == "diff")
        {
            return Diff(words[1], words[2], output);
        }
        if (words.Count != 1)
        {
            throw new UsageException("give one command: gate-open, entry, login or diff LEFT RIGHT");
        }
        CommandBase command = words[0] switch
        {
            "gate-open" => new GateOpen(),
            "entry" => new UserEntry(),
            "login" => new UserLogin(),
            _ => throw new UsageException("unknown command: " + words[0]),
        };
        if (server is null || dataDir is null)
        {
            throw new UsageException("--server and --data-dir are required");
        }
        try
        {
            NetworkConfig.PointAt(server);
        }
        catch (ArgumentException e)
        {
            throw new UsageException(e.Message, e);
        }
        return Call(command, dataDir, output, error);
    }

    private static string FolderPath(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        string value = ToolCommandLine.Value(args, ref i);
        if (string.IsNullOrWhiteSpace(value) || value.Contains('\0', StringComparison.Ordinal))
        {
            throw new UsageException($"{option} needs a folder, not \"{value.Replace("\0", "\\0", StringComparison.Ordinal)}\"");
        }
        return value;
    }

    private static int Call(CommandBase command, string dataDir, TextWriter output, TextWriter error)
    {
        EnginePaths.DataFolder = Path.GetFullPath(dataDir);
        // The game may be playing on this folder: its store is only ever written by the holder of the lock.
        if (DataFolderLock.TryAcquire(EnginePaths.DataFolder, out DataFolderLock? held, out string? busy) == DataFolderLock.Outcome.Busy)
        {
            error.WriteLine("ApiCli: " + busy);
            return ExitBusy;
        }
        using DataFolderLock? folderLock = held;
        try
        {
            KeyValueStore.Default = KeyValueStore.Open(EnginePaths.DataFolder);
        }
        catch (StoreUnavailableException e)
        {
            error.WriteLine("ApiCli: the data folder cannot be used: " + e.Message);
            return ExitDataFolderUnusable;
        }
        HeadlessHost host = HeadlessHost.Start();
        NetworkManager.StartUp();

        bool ended = false;
        NetworkException? failure = null;
        using IDisposable subscription = command.OnRequestAsObservable<CommandBase>().Subscribe(
            _ => { },
            result =>
            {
                failure = result.Exception as NetworkException;
                ended = true;
            });
        for (int frame = 0; frame < MaxFrames && !ended; frame++)
        {
            // The headless loop runs faster than the network: let the exchange in flight finish first.
            NetworkManager.CurrentExchange?.Wait(TimeSpan.FromSeconds(NetworkManager.Config.TimeoutSeconds + 1));
            host.Step();
        }
        string? unsaved = null;
        try
        {
            KeyValueStore.Default.Flush();
        }
        catch (StoreUnavailableException e)
        {
            unsaved = e.Message;
        }
        if (!ended)
        {
            error.WriteLine($"ApiCli: {command.ApiName} did not end");
            return ExitApiError;
        }
        if (command.ResponseBase is not null)
        {
            output.WriteLine(NetworkLog.MaskJson(JsonSerializer.Serialize(command.ResponseBase, command.ResponseBase.GetType(), JsonEncoder<object>.JsonOptions)));
        }
        if (failure is not null)
        {
            error.WriteLine($"{command.ApiName} failed: level {failure.ErrorLevel}, client error type {failure.ClientErrorType}, error id {failure.ErrorId}"
                + (failure.Message.Length > 0 ? ": " + failure.Message : ""));
            return ExitApiError;
        }
        if (unsaved is not null)
        {
            error.WriteLine($"ApiCli: {command.ApiName} succeeded, but the identity record could not be kept: {unsaved}");
            return ExitDataFolderUnusable;
        }
        error.WriteLine($"{command.ApiName} succeeded");
        return ExitOk;
    }

    private static int Diff(string left, string right, TextWriter output)
    {
        try
        {
            // Only regular files, and only up to a size: /dev/zero or a FIFO would never end.
            string before = RegularFile.ReadAllText(left, MaxDiffFileBytes);
            string after = RegularFile.ReadAllText(right, MaxDiffFileBytes);
            output.WriteLine("Keys (cyan: only in LEFT, magenta: only in RIGHT):");
            output.Write(TerminalColours.FromMarkup(JsonDiffAnalyzer.ToColoredString(JsonDiffAnalyzer.DiffKey(before, after))));
            output.WriteLine("Lines:");
            output.Write(TerminalColours.FromMarkup(JsonDiffAnalyzer.Diff(before, after)));
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            throw new ToolFailure("cannot compare: " + e.Message, e);
        }
    }
}
