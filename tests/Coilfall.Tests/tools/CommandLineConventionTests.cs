using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Tools;

/// <summary>
/// Every program of the repository, the game and each tool, keeps one command-line convention:
/// -h and --help print the usage (with the program's exit codes) and exit 0 without writing
/// anything; an unknown option is one line on standard error and exit 2, again writing nothing.
/// Each runs as its own process in an empty working folder, which must stay empty.
/// </summary>
[Trait("Category", "Slow")]
public sealed class CommandLineConventionTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);
    private readonly string folder = ProgramRunner.TempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Each program with the words that must come before the option, if any.</summary>
    public static TheoryData<string, string[]> Programs => new()
    {
        { "Coilfall", [] },
        { "ApiCli", [] },
        { "ApiServer", [] },
        { "BundleTool", [] },
        { "BundleTool", ["inspect"] },
        { "BundleTool", ["build"] },
        { "BundleTool", ["serve"] },
        { "ContactSheet", [] },
        { "ContentGenerator", [] },
        { "SoundGenerator", [] },
        { "StageCheck", [] },
        { "TextTables", [] },
        { "TicketCli", [] },
        { "TicketCli", ["show"] },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void HelpPrintsTheUsageAndWritesNothing(string program, string[] before)
    {
        foreach (string help in new[] { "-h", "--help" })
        {
            ProgramRunner.Result run = Run(program, [.. before, help]);

            Assert.True(run.ExitCode == 0, $"{program} {help}: exit {run.ExitCode}\n{run.StandardError}");
            Assert.StartsWith("Usage: " + program, run.StandardOutput);
            Assert.Contains("-h, --help", run.StandardOutput);
            Assert.Contains("Exit codes: 0 ", run.StandardOutput);
            Assert.Equal("", run.StandardError);
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        }
    }

    [Theory]
    [MemberData(nameof(Programs))]
    public void AnUnknownOptionIsOneLineOnStandardErrorAndExit2(string program, string[] before)
    {
        ProgramRunner.Result run = Run(program, [.. before, "--no-such-option"]);

        Assert.True(run.ExitCode == 2, $"{program}: exit {run.ExitCode}\n{run.StandardError}");
        string line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(program + ": ", line);
        Assert.Contains("--no-such-option", line);
        Assert.EndsWith($"({program} --help shows the usage)", line);
        Assert.DoesNotContain("   at ", run.StandardError);
        Assert.Equal("", run.StandardOutput);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    /// <summary>A script step that fails has its own code, apart from a data folder that cannot be used (3).</summary>
    [Fact]
    public void AFailedScriptStepExitsWith5()
    {
        string script = Path.Combine(folder, "script.txt");
        File.WriteAllText(script, "frames 5\ntap NoSuchObjectAnywhere\nframes 5\n");
        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--headless", "--frames", "300", "--script", script, "--data-dir", Path.Combine(folder, "data"));
        Assert.True(run.ExitCode == GameApplication.ScriptFailedExitCode, $"exit {run.ExitCode}\n{run.StandardError}");
        Assert.Equal(5, GameApplication.ScriptFailedExitCode);
        Assert.NotEqual(DataFolderSession.UnusableExitCode, GameApplication.ScriptFailedExitCode);
    }

    private ProgramRunner.Result Run(string program, string[] args) =>
        ProgramRunner.RunAssemblyIn(folder, Path.Combine(AppContext.BaseDirectory, program + ".dll"), Limit, null, args);
}
