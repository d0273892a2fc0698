using System.Text.RegularExpressions;
using Coilfall.Engine.Storage;
using Coilfall.Tests.Shared;
using Coilfall.Tools.ApiCli;
using Coilfall.Tools.ApiServer;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>The command-line client and the game, each as its own process, against a server started here.</summary>
[Collection("Global state")]
[Trait("Category", "Slow")]
public sealed partial class ApiToolsTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    private readonly string folder = ProgramRunner.TempFolder();
    private readonly List<string> serverLog = new();
    private ApiServerHost server = null!;

    public async Task InitializeAsync() => server = await ApiServerHost.StartAsync(new ApiServerOptions
    {
        DataFolder = Path.Combine(folder, "server"),
        // The shipped configuration's key: the tools and the game read it from their content.
        InitialSharedKey = ShippedInitialKey(),
        Log = line =>
        {
            lock (serverLog)
            {
                serverLog.Add(line);
            }
        },
    });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        KeyValueStore.Default = null;
    }

    private string Url => server.BaseAddress.ToString();

    [Fact]
    public void EntryThenLoginWorkAcrossTwoRunsAndPrintNoSecret()
    {
        string data = Path.Combine(folder, "cli");

        ProgramRunner.Result entry = RunCli("--server", Url, "--data-dir", data, "entry");
        ProgramRunner.Result login = RunCli("--server", Url, "--data-dir", data, "login");
        ProgramRunner.Result gate = RunCli("--server", Url, "--data-dir", data, "gate-open");

        Assert.True(entry.ExitCode == 0, entry.StandardError);
        Assert.True(login.ExitCode == 0, login.StandardError);
        Assert.True(gate.ExitCode == 0, gate.StandardError);
        Assert.Contains("\"pwd\":\"" + NetworkLog.Mask + "\"", entry.StandardOutput);
        Assert.Contains("\"sessionid\":\"" + NetworkLog.Mask + "\"", login.StandardOutput);
        Assert.Contains("\"shared_key\":\"" + NetworkLog.Mask + "\"", login.StandardOutput);
        Assert.Contains("\"res_ver\":\"1\"", gate.StandardOutput);
        Assert.Equal(1, server.Users.Count());

        KeyValueStore.Default = KeyValueStore.Open(data);
        NetworkSaveData stored = NetworkSaveData.Load();
        Assert.True(stored.IsEntry);
        string[] secrets = [stored.Password, ShippedInitialKey(), .. server.SessionIds, .. server.SessionIds.Select(id => server.SessionKey(id)!)];
        Assert.Equal(4, secrets.Length);
        server.FlushLog();
        string printed = string.Join("\n", [entry.StandardOutput, entry.StandardError, login.StandardOutput, login.StandardError, gate.StandardOutput, string.Join("\n", serverLog)]);
        foreach (string secret in secrets)
        {
            Assert.DoesNotContain(secret, printed);
        }
    }

    [Fact]
    public void AFailedCallExitsNonZeroNamingItsLevelAndClientErrorType()
    {
        string data = Path.Combine(folder, "cli");
        server.Faults.ResultCode = 50001;
        server.Faults.Set(ServerFault.ResultCode);
        ProgramRunner.Result maintenance = RunCli("--server", Url, "--data-dir", data, "gate-open");
        server.Faults.Set(ServerFault.MissingResult);
        ProgramRunner.Result header = RunCli("--server", Url, "--data-dir", data, "gate-open");
        server.Faults.Clear();
        ProgramRunner.Result unknownUser = RunCli("--server", Url, "--data-dir", data, "login");

        Assert.Equal(ApiCliProgram.ExitApiError, maintenance.ExitCode);
        Assert.Contains("level Maintenance, client error type None, error id 50001", maintenance.StandardError);
        Assert.Contains("level Critical, client error type InvalidResponseHeader", header.StandardError);
        Assert.Contains("level AccountNotFound, client error type None, error id 90001", unknownUser.StandardError);
    }

    [Theory]
    [InlineData("--server", "ftp://x", "--data-dir", "d", "login")]
    [InlineData("--server", "http://127.0.0.1:1/", "login")]
    [InlineData("--server", "http://127.0.0.1:1/", "--data-dir", "d", "logout")]
    [InlineData("diff", "only-one")]
    [InlineData("--data-dir")]
    [InlineData("--server", "http://admin:s3cret-pw@127.0.0.1:1/", "--data-dir", "d", "login")]
    public void BadCommandLinesExitWithUsage(params string[] args)
    {
        ProgramRunner.Result run = RunCli(args);
        Assert.Equal(ApiCliProgram.ExitUsage, run.ExitCode);
        Assert.DoesNotContain("s3cret-pw", run.StandardError + run.StandardOutput);
        Assert.Contains("ApiCli --help shows the usage", run.StandardError);
        Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Files to compare that are no regular file, or too large, fail at once with a message, never a hang or a read without end.</summary>
    [Theory]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("folder", "is a folder")]
    [InlineData("missing", "does not exist")]
    [InlineData("huge", "is larger than")]
    public void DiffOfAFileThatCannotBeComparedFailsWithAMessage(string what, string message)
    {
        string left = Path.Combine(folder, "left.json");
        File.WriteAllText(left, "{}");
        string right = what == "/dev/zero" ? what : Path.Combine(folder, what);
        switch (what)
        {
            case "fifo": System.Diagnostics.Process.Start("mkfifo", [right]).WaitForExit(); break;
            case "folder": Directory.CreateDirectory(right); break;
            case "huge":
                using (FileStream big = File.Create(right))
                {
                    big.SetLength(ApiCliProgram.MaxDiffFileBytes + 1);
                }
                break;
        }
        ProgramRunner.Result run = RunCli("diff", left, right);
        Assert.Equal(ApiCliProgram.ExitApiError, run.ExitCode);
        Assert.StartsWith("ApiCli: cannot compare: ", run.StandardError);
        Assert.Contains(message, run.StandardError);
        Assert.DoesNotContain("   at ", run.StandardError);
    }

    /// <summary>A data folder that cannot hold the identity record: one line and exit 3 (2 for an empty path), no stack trace.</summary>
    [Theory]
    [InlineData("empty", ApiCliProgram.ExitUsage, "--data-dir needs a folder")]
    [InlineData("a file", ApiCliProgram.ExitDataFolderUnusable, "is a file")]
    [InlineData("store file a folder", ApiCliProgram.ExitDataFolderUnusable, "the data folder cannot be used")]
    public void AnUnusableDataFolderEndsWithOneLineAndItsCode(string what, int exit, string message)
    {
        string data = Path.Combine(folder, "cli");
        switch (what)
        {
            case "empty": data = ""; break;
            case "a file": File.WriteAllText(data, "x"); break;
            case "store file a folder": Directory.CreateDirectory(Path.Combine(data, "store.json", "x")); break;
        }
        ProgramRunner.Result run = RunCli("--server", Url, "--data-dir", data, "entry");
        Assert.True(exit == run.ExitCode, what + ": " + run.StandardError);
        Assert.Contains(message, run.StandardError);
        Assert.DoesNotContain("   at ", run.StandardError);
        Assert.DoesNotContain("Unhandled", run.StandardError);
    }

    [RootFact]
    public void AReadOnlyDataFolderEndsWithExit3()
    {
        using var disk = new SmallTmpfs();
        disk.MakeReadOnly();
        ProgramRunner.Result run = RunCli("--server", Url, "--data-dir", Path.Combine(disk.Folder, "cli"), "entry");
        Assert.True(run.ExitCode == ApiCliProgram.ExitDataFolderUnusable, run.StandardError);
        Assert.Contains("the data folder cannot be used", run.StandardError);
        Assert.DoesNotContain("   at ", run.StandardError);
    }

    [Fact]
    public void DiffPrintsKeyAndLineDifferencesInTerminalColours()
    {
        string left = Path.Combine(folder, "left.json");
        string right = Path.Combine(folder, "right.json");
        File.WriteAllText(left, """{"a":1,"b":2}""");
        File.WriteAllText(right, """{"b":3,"c":4}""");

        ProgramRunner.Result run = RunCli("diff", left, right);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("\u001b[36m  \"a\": \"-\",\u001b[0m", run.StandardOutput);
        Assert.Contains("\u001b[35m  \"c\": \"+\"\u001b[0m", run.StandardOutput);
        Assert.DoesNotContain("<color=", run.StandardOutput);
        Assert.Equal(ApiCliProgram.ExitApiError, RunCli("diff", left, Path.Combine(folder, "missing.json")).ExitCode);
    }

    /// <summary>The game's first run draws and saves the identity record; later runs keep it.</summary>
    [Fact]
    public void TheGameKeepsOneCanonicalUuidInItsStoreAcrossRuns()
    {
        string data = Path.Combine(folder, "game");
        string[] Run() => ["--headless", "--frames", "20", "--data-dir", data, "--api-server", Url];

        Assert.Equal(0, ProgramRunner.Run(Limit, Run()).ExitCode);
        string first = StoredUuid(data, out string raw);
        Assert.Matches(CanonicalUuid(), first);
        // The entry is the encrypted form of the save records: Base64, the UUID not in the clear.
        Assert.DoesNotContain(first, raw);
        Assert.NotEmpty(Convert.FromBase64String(raw));

        Assert.Equal(0, ProgramRunner.Run(Limit, Run()).ExitCode);
        Assert.Equal(first, StoredUuid(data, out _));
        Assert.Equal(0, server.Received);
    }

    [Fact]
    public void TheGameRefusesAnApiServerThatIsNoWebAddress()
    {
        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--headless", "--frames", "5", "--api-server", "file:///etc/passwd");
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--api-server needs an http:// or https:// address", run.StandardError + run.StandardOutput);
    }

    private static string StoredUuid(string data, out string raw)
    {
        using KeyValueStore store = KeyValueStore.Open(data);
        raw = store.GetString(NetworkSaveData.EntryName);
        KeyValueStore.Default = store;
        try
        {
            return NetworkSaveData.Load().UUID;
        }
        finally
        {
            KeyValueStore.Default = null;
        }
    }

    private static string ShippedInitialKey()
    {
        AppResourcesReset();
        return NetworkConfigFromContent().InitialSharedKey;
    }

    private static void AppResourcesReset() => global::Coilfall.Engine.Resources.AppResources.ClearOverride(NetworkConfig.ConfigName);

    private static NetworkConfig NetworkConfigFromContent() =>
        global::Coilfall.Engine.Resources.AppResources.Load<NetworkConfig>(NetworkConfig.ConfigName)!;

    private static ProgramRunner.Result RunCli(params string[] args) =>
        ProgramRunner.RunAssembly(typeof(ApiCliProgram).Assembly.Location, Limit, null, args);

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex CanonicalUuid();
}
