using System.Text.Json.Nodes;
using Coilfall.Tools.ApiServer;

const string usage = """
    Usage: ApiServer --data-dir DIR (--initial-key KEY | --network-config FILE) [--port N]
      --data-dir DIR          folder of the user database (created when missing)
      --initial-key KEY       the shared key of requests without a session (32 characters or more)
      --network-config FILE   read that key from a QV.Network.Config file (the row of its networkType)
      --port N                port on 127.0.0.1 (default 8780; 0 picks a free one)
    """;

string? dataDir = null;
string? key = null;
string? configFile = null;
int port = 8780;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--data-dir": dataDir = Value(); break;
            case "--initial-key": key = Value(); break;
            case "--network-config": configFile = Value(); break;
            case "--port":
                if (!int.TryParse(Value(), out port) || port is < 0 or > 65535)
                {
                    throw new ArgumentException("--port needs a number from 0 to 65535");
                }
                break;
            case "--help" or "-h": Console.WriteLine(usage); return 0;
            default: throw new ArgumentException($"unknown option: {args[i]}");
        }
    }
    if (dataDir is null)
    {
        throw new ArgumentException("--data-dir is required");
    }
    if (key is null && configFile is not null)
    {
        JsonObject config = JsonNode.Parse(File.ReadAllText(configFile))!.AsObject();
        string type = config["networkType"]?.ToString() ?? "VM";
        key = config["settingList"]!.AsArray().OfType<JsonObject>().First(row => row["networkType"]?.ToString() == type)["initialSharedKey"]!.ToString();
    }
    if (key is null)
    {
        throw new ArgumentException("give --initial-key or --network-config");
    }
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or System.Text.Json.JsonException or NullReferenceException)
{
    Console.Error.WriteLine("ApiServer: " + e.Message);
    Console.Error.WriteLine(usage);
    return 2;
}

ApiServerHost server;
try
{
    server = await ApiServerHost.StartAsync(new ApiServerOptions
    {
        DataFolder = dataDir,
        InitialSharedKey = key,
        Port = port,
        Log = Console.WriteLine,
    });
}
catch (ArgumentException e)
{
    // A key that is too short, from the command line or the configuration file.
    Console.Error.WriteLine("ApiServer: " + e.Message);
    Console.Error.WriteLine(usage);
    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
{
    // The port is taken, or the data folder or its database cannot be used.
    Console.Error.WriteLine("ApiServer: cannot start: " + e.Message);
    return 1;
}
await using ApiServerHost running = server;
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
return 0;
