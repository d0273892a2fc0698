using Coilfall.Tests.Shared;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>
/// The real program given values a hostile or careless hand types: each ends as a usage error
/// (exit 2) naming the option, without a stack trace and without repeating a password.
/// </summary>
[Trait("Category", "Slow")]
public sealed class HostileCommandLineTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    public static TheoryData<string[], string> Refused => new()
    {
        { ["--screenshot", ""], "--screenshot needs a file name, not an empty text" },
        { ["--screenshot", "  "], "--screenshot needs a file name, not an empty text" },
        { ["--api-server", "http://user:hunter2@127.0.0.1/"], "--api-server must not hold a user name or password" },
        { ["--api-server", "http://hunter2@127.0.0.1/"], "--api-server must not hold a user name or password" },
        { ["--api-server", "http://127.0.0.1/?key=1"], "--api-server needs an address without query or fragment" },
        { ["--content-server", "any text at all"], "--content-server needs an http:// or https:// address" },
        { ["--content-server", "ftp://127.0.0.1/packs/"], "--content-server needs an http:// or https:// address" },
        { ["--content-server", "127.0.0.1:8080"], "--content-server needs an http:// or https:// address" },
        { ["--content-server", "https://user:hunter2@127.0.0.1/"], "--content-server must not hold a user name or password" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AHostileValueIsAUsageErrorThatRepeatsNoSecret(string[] option, string message)
    {
        ProgramRunner.Result run = ProgramRunner.Run(Limit, ["--headless", "--frames", "5", "--data-dir", ProgramRunner.TempFolder(), .. option]);

        Assert.True(run.ExitCode == 2, $"{string.Join(' ', option)}: exit {run.ExitCode}\n{run.StandardError}");
        Assert.StartsWith("Coilfall: " + message, run.StandardError);
        Assert.Contains("Coilfall --help shows the usage", run.StandardError);
        Assert.DoesNotContain("   at ", run.StandardError);
        Assert.DoesNotContain("hunter2", run.StandardError + run.StandardOutput);
        Assert.Empty(run.StandardOutput);
    }

    public static TheoryData<string, string> SpecialScripts => new()
    {
        { "fifo", "is a FIFO, not a regular file" },
        { "link to /dev/zero", "is a character device, not a regular file" },
        { "folder", "is a folder, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(SpecialScripts))]
    public void AScriptThatIsNoRegularFileIsRefusedAtOnce(string made, string reason)
    {
        string script = Path.Combine(ProgramRunner.TempFolder(), "script.txt");
        switch (made)
        {
            case "fifo":
                Fifo.Make(script);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(script, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(script);
                break;
        }

        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--headless", "--frames", "5", "--script", script);

        Assert.True(run.ExitCode == 2, $"{made}: exit {run.ExitCode}\n{run.StandardError}");
        Assert.StartsWith($"Coilfall: --script {script}: ", run.StandardError);
        Assert.Contains(reason, run.StandardError);
        Assert.DoesNotContain("   at ", run.StandardError);
    }

    [Theory]
    [InlineData("--api-server", "http://127.0.0.1:1/")]
    [InlineData("--content-server", "https://127.0.0.1:1/packs/")]
    public void AWebAddressIsTakenAsItIs(string option, string address)
    {
        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--headless", "--frames", "5", "--data-dir", ProgramRunner.TempFolder(), option, address);

        Assert.True(run.ExitCode == 0, run.StandardError);
    }
}
