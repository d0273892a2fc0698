using System.Text.Json;
using System.Text.Json.Nodes;
using Coilfall.Engine.Storage;
using Coilfall.Tools;
using Coilfall.Tools.ApiServer;

const string Tool = "ApiServer";
const string Usage = """
    Usage: ApiServer --data-dir DIR (--initial-key KEY | --network-config FILE) [--port N]
      --data-dir DIR          folder of the user database (created when missing)
      --initial-key KEY       the shared key of requests without a session (32 characters or more)
      --network-config FILE   read that key from a QV.Network.Config file (the row of its networkType)
      --port N                port on 127.0.0.1 (default 8780; 0 picks a free one)
      -h, --help              show this text
    It serves until Ctrl+C or SIGTERM, then closes the database and exits.
    Exit codes: 0 stopped by a signal; 1 could not start (the port is taken, the data folder or the
    configuration file cannot be used); 2 a wrong command line.
    """;

// Largest configuration file read: the real one is a few hundred bytes.
const long MaxConfigBytes = 1 << 20;

if (ToolCommandLine.AsksForHelp(args))
{
    Console.WriteLine(Usage.TrimEnd());
    return ToolCommandLine.Done;
}
// Taken first, so that a signal while the server starts still ends it cleanly.
using var signals = new ToolSignals();
ApiServerOptions options;
try
{
    options = Parse(args);
}
catch (UsageException e)
{
    return ToolCommandLine.UsageError(Tool, e.Message);
}
catch (ToolFailure e)
{
    Console.Error.WriteLine($"{Tool}: {e.Message}");
    return ToolCommandLine.Failed;
}

ApiServerHost server;
try
{
    server = await ApiServerHost.StartAsync(options);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
{
    // The port is taken, or the data folder or its database cannot be used.
    Console.Error.WriteLine($"{Tool}: cannot start: {e.Message}");
    return ToolCommandLine.Failed;
}
await using (server)
{
    await signals.WaitAsync();
    Console.WriteLine("stopping");
}
return ToolCommandLine.Done;

static ApiServerOptions Parse(string[] args)
{
    string? dataDir = null;
    string? key = null;
    string? configFile = null;
    int port = 8780;
    for (int i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--data-dir": dataDir = PathValue(args, ref i); break;
            case "--initial-key": key = ToolCommandLine.Value(args, ref i); break;
            case "--network-config": configFile = PathValue(args, ref i); break;
            case "--port": port = ToolCommandLine.Number(args, ref i, 0, 65535); break;
            default: throw ToolCommandLine.Unknown(args[i]);
        }
    }
    if (dataDir is null)
    {
        throw new UsageException("--data-dir is required");
    }
    if (key is null && configFile is not null)
    {
        key = KeyFromConfig(configFile);
    }
    if (key is null)
    {
        throw new UsageException("give --initial-key or --network-config");
    }
    if (key.Length < 32)
    {
        throw new UsageException("the initial shared key must have at least 32 characters");
    }
    if (File.Exists(dataDir))
    {
        throw new ToolFailure($"cannot start: the data folder {dataDir} is a file");
    }
    return new ApiServerOptions
    {
        DataFolder = dataDir,
        InitialSharedKey = key,
        Port = port,
        Log = new StandardOutputLog().Write,
    };
}

static string PathValue(string[] args, ref int i)
{
    string option = args[i];
    string value = ToolCommandLine.Value(args, ref i);
    return string.IsNullOrWhiteSpace(value) || value.Contains('\0', StringComparison.Ordinal)
        ? throw new UsageException($"{option} needs a path, not \"{value.Replace("\0", "\\0", StringComparison.Ordinal)}\"")
        : value;
}

static string KeyFromConfig(string file)
{
    try
    {
        JsonObject config = JsonNode.Parse(RegularFile.ReadAllText(file, MaxConfigBytes))?.AsObject()
            ?? throw new ToolFailure($"the configuration {file} is no JSON object");
        string type = config["networkType"]?.ToString() ?? "VM";
        JsonObject row = (config["settingList"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(r => r["networkType"]?.ToString() == type)
            ?? throw new ToolFailure($"the configuration {file} has no settingList row for the networkType \"{type}\"");
        return row["initialSharedKey"]?.ToString() is { Length: > 0 } key
            ? key
            : throw new ToolFailure($"the configuration {file} gives no initialSharedKey for \"{type}\"");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
    {
        throw new ToolFailure($"the configuration {file} cannot be used: {e.Message}", e);
    }
}
