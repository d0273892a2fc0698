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
    public const int ExitOk = 0;
    public const int ExitApiError = 1;
    public const int ExitUsage = 2;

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
        Exit codes: 0 done, 1 the call failed, 2 usage, 4 the data folder is in use by another program
        """;

    /// <summary>Frames at most for one command, each waiting for the exchange in flight.</summary>
    private const int MaxFrames = 10_000;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? server = null;
        string? dataDir = null;
        var words = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--server" when i + 1 < args.Count:
                    server = args[++i];
                    break;
                case "--data-dir" when i + 1 < args.Count:
                    dataDir = args[++i];
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return ExitOk;
                case "--server" or "--data-dir":
                    return Fail(error, args[i] + " needs a value");
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        return Fail(error, "unknown option: " + args[i]);
                    }
                    words.Add(args[i]);
                    break;
            }
        }
        if (words.Count == 3 && words[0] == "diff")
        {
            return Diff(words[1], words[2], output, error);
        }
        if (words.Count != 1)
        {
            return Fail(error, "give one command: gate-open, entry, login or diff LEFT RIGHT");
        }
        CommandBase? command = words[0] switch
        {
            "gate-open" => new GateOpen(),
            "entry" => new UserEntry(),
            "login" => new UserLogin(),
            _ => null,
        };
        if (command is null)
        {
            return Fail(error, "unknown command: " + words[0]);
        }
        if (server is null || dataDir is null)
        {
            return Fail(error, "--server and --data-dir are required");
        }
        try
        {
            NetworkConfig.PointAt(server);
        }
        catch (ArgumentException e)
        {
            return Fail(error, e.Message);
        }
        return Call(command, dataDir, output, error);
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
        KeyValueStore.Default = KeyValueStore.Open(EnginePaths.DataFolder);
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
        KeyValueStore.Default.Flush();
        if (!ended)
        {
            return Fail(error, $"{command.ApiName} did not end");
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
        error.WriteLine($"{command.ApiName} succeeded");
        return ExitOk;
    }

    private static int Diff(string left, string right, TextWriter output, TextWriter error)
    {
        try
        {
            string before = File.ReadAllText(left);
            string after = File.ReadAllText(right);
            output.WriteLine("Keys (cyan: only in LEFT, magenta: only in RIGHT):");
            output.Write(TerminalColours.FromMarkup(JsonDiffAnalyzer.ToColoredString(JsonDiffAnalyzer.DiffKey(before, after))));
            output.WriteLine("Lines:");
            output.Write(TerminalColours.FromMarkup(JsonDiffAnalyzer.Diff(before, after)));
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return Fail(error, "cannot compare: " + e.Message);
        }
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine("ApiCli: " + message);
        error.WriteLine(Usage);
        return ExitUsage;
    }
}
