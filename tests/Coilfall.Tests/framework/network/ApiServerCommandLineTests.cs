using System.Net;
using System.Net.Sockets;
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
        Assert.Contains("Usage: ApiServer", run.StandardError);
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

    private static ProgramRunner.Result RunServer(params string[] args) =>
        ProgramRunner.RunAssembly(typeof(ApiServerHost).Assembly.Location, Limit, null, args);
}
