using System.Diagnostics;
using System.Text.Json;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>
/// The real program started by a shell with its standard streams closed or pointed at a full
/// device: the run plays to its end, saves its clear and exits 0, with no stack trace anywhere.
/// </summary>
[Trait("Category", "Slow")]
public sealed class StandardStreamsProgramTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    public static TheoryData<string, string, bool> Redirections => new()
    {
        // name, shell redirection, whether the summary still reaches standard output
        { "standard error closed", "2>&-", true },
        { "standard output on a full device", ">/dev/full", false },
        { "standard output closed", ">&-", false },
        { "both closed", ">&- 2>&-", false },
    };

    [Theory]
    [MemberData(nameof(Redirections))]
    public void ABrokenStandardStreamNeitherEndsTheRunNorLosesItsSave(string name, string redirection, bool summaryArrives)
    {
        string data = ProgramRunner.TempFolder();

        (int code, string output, string error) = RunInShell(redirection, "--headless", "--autoplay", "--until-clear", "--frames", "5400", "--data-dir", data);

        Assert.True(code == 0, $"{name}: exit {code}\n{error}");
        Assert.DoesNotContain("   at ", error);
        Assert.DoesNotContain("Unhandled exception", error);
        if (summaryArrives)
        {
            using JsonDocument summary = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
            Assert.Equal(1, summary.RootElement.GetProperty("clearCount").GetInt32());
        }
        else if (!redirection.Contains("2>&-", StringComparison.Ordinal))
        {
            Assert.Single(error.Split('\n'), l => l.StartsWith("[warning] the run summary could not be written to standard output: ", StringComparison.Ordinal));
        }

        // The clear was saved: the next run (with its streams whole) starts from it.
        ProgramRunner.Result next = ProgramRunner.Run(Limit, "--headless", "--frames", "10", "--data-dir", data);
        Assert.True(next.ExitCode == 0, next.StandardError);
        using JsonDocument stored = JsonDocument.Parse(next.LastLine);
        Assert.Equal((1, 2), (stored.RootElement.GetProperty("clearCount").GetInt32(), stored.RootElement.GetProperty("progress").GetInt32()));
    }

    /// <summary>Runs the game through /bin/sh so that the redirection applies to the program itself.</summary>
    private static (int Code, string Output, string Error) RunInShell(string redirection, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec \"$@\" " + redirection);
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(typeof(GameApplication).Assembly.Location);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        ProgramRunner.Result run = ProgramRunner.RunStarted(start, Limit, $"the game ({redirection})");
        return (run.ExitCode, run.StandardOutput, run.StandardError);
    }
}
