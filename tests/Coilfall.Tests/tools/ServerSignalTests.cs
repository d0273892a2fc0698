using System.Net;
using System.Net.Sockets;
using Coilfall.Tools.ApiServer;
using Coilfall.Tools.BundleTool;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Tools;

/// <summary>
/// The servers as a service manager or a terminal stops them: a real SIGTERM or SIGINT sent with
/// kill(1) to the running child process ends it on its own, with exit 0 and its closing line,
/// and the port is free again afterwards.
/// </summary>
[Trait("Category", "Slow")]
public sealed class ServerSignalTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string folder = ProgramRunner.TempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string> Servers => new()
    {
        { "ApiServer", "TERM" },
        { "ApiServer", "INT" },
        { "BundleTool serve", "TERM" },
        { "BundleTool serve", "INT" },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task ASignalStopsTheServerCleanly(string server, string signal)
    {
        int port = FreePort();
        string portText = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using RunningProgram running = server == "ApiServer"
            ? new RunningProgram(typeof(ApiServerHost).Assembly.Location, "--data-dir", folder, "--initial-key", new string('k', 32), "--port", portText)
            : new RunningProgram(typeof(ContentBundler).Assembly.Location, "serve", folder, "--port", portText);
        await running.WaitForLineAsync(server == "ApiServer" ? "listening on" : "serving", Limit);

        running.Signal(signal);

        Assert.Equal(0, await running.ExitAsync(Limit));
        Assert.Contains(server == "ApiServer" ? "stopping" : "stopped", running.Lines);
        Assert.DoesNotContain("   at ", await running.StandardErrorAsync());
        using var again = new TcpListener(IPAddress.Loopback, port);
        again.Start();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
