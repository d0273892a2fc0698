using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Coilfall.Tests.Shared;
using Coilfall.Tools.ApiServer;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>The API server's command line: a start that cannot work ends with a clear message and an exit code, never a stack trace.</summary>
[Trait("Category", "Slow")]
public sealed class ApiServerCommandLineTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string folder = ProgramRunner.TempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AShortKeyIsRefusedWithTheUsage()
    {
        ProgramRunner.Result run = RunServer("--data-dir", folder, "--initial-key", "too-short");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("ApiServer: the initial shared key must have at least 32 characters", run.StandardError);
        Assert.Contains("ApiServer --help shows the usage", run.StandardError);
        Assert.DoesNotContain("Unhandled exception", run.StandardError);
        Assert.DoesNotContain("   at ", run.StandardError);
    }

    [Fact]
    public void APortInUseIsReportedAsAFailedStart()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        ProgramRunner.Result run = RunServer("--data-dir", folder, "--initial-key", new string('k', 32), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("ApiServer: cannot start:", run.StandardError);
        Assert.DoesNotContain("Unhandled exception", run.StandardError);
        Assert.DoesNotContain(new string('k', 32), run.StandardError + run.StandardOutput);
    }

    /// <summary>
    /// Data folders and configuration files that cannot be used: each ends at once with one line
    /// and its exit code (2 for a command line that names nothing, 1 for a path that cannot be
    /// used), never a stack trace, a hang on a FIFO or a read of /dev/zero without end.
    /// </summary>
    [Theory]
    [InlineData("data folder empty", 2, "--data-dir needs a path")]
    [InlineData("data folder a file", 1, "is a file")]
    [InlineData("config empty", 2, "--network-config needs a path")]
    [InlineData("config a folder", 1, "is a folder")]
    [InlineData("config missing", 1, "does not exist")]
    [InlineData("config /dev/zero", 1, "is a character device, not a regular file")]
    [InlineData("config a FIFO", 1, "is a FIFO, not a regular file")]
    [InlineData("config not JSON", 1, "cannot be used")]
    [InlineData("config JSON but no object", 1, "cannot be used")]
    [InlineData("config without the row", 1, "has no settingList row for the networkType \"VM\"")]
    public void AnUnusablePathEndsWithOneLineAndItsCode(string what, int exit, string message)
    {
        string data = Path.Combine(folder, "data");
        string config = Path.Combine(folder, "QV.Network.Config.json");
        string key = "--network-config";
        switch (what)
        {
            case "data folder empty": data = ""; break;
            case "data folder a file": File.WriteAllText(data = Path.Combine(folder, "file"), "x"); break;
            case "config empty": config = ""; break;
            case "config a folder": Directory.CreateDirectory(config); break;
            case "config missing": break;
            case "config /dev/zero": config = "/dev/zero"; break;
            case "config a FIFO": Process.Start("mkfifo", [config]).WaitForExit(); break;
            case "config not JSON": File.WriteAllText(config, "{\"networkType\": "); break;
            case "config JSON but no object": File.WriteAllText(config, "[1, 2]"); break;
            case "config without the row": File.WriteAllText(config, """{"networkType":"VM","settingList":[{"networkType":"PROD","initialSharedKey":"x"}]}"""); break;
        }
        if (what.StartsWith("data", StringComparison.Ordinal))
        {
            (key, config) = ("--initial-key", new string('k', 32));
        }

        ProgramRunner.Result run = RunServer("--data-dir", data, key, config, "--port", "0");

        Assert.True(exit == run.ExitCode, what + ": " + run.StandardError);
        Assert.Contains(message, run.StandardError);
        Assert.StartsWith("ApiServer: ", run.StandardError);
        Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", run.StandardOutput);
    }

    /// <summary>A data folder on a read-only file system: the database cannot be made, and the server says so.</summary>
    [RootFact]
    public void AReadOnlyDataFolderIsAFailedStart()
    {
        using var disk = new SmallTmpfs();
        disk.MakeReadOnly();
        ProgramRunner.Result run = RunServer("--data-dir", Path.Combine(disk.Folder, "api"), "--initial-key", new string('k', 32), "--port", "0");
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("ApiServer: cannot start:", run.StandardError);
        Assert.DoesNotContain("   at ", run.StandardError);
    }

    private static ProgramRunner.Result RunServer(params string[] args) =>
        ProgramRunner.RunAssembly(typeof(ApiServerHost).Assembly.Location, Limit, null, args);
}
