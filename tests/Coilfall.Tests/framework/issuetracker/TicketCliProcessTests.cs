/*
 * Starts TicketCli.dll in a process of its own and checks its exit code and both output streams
 * against a tracker started by the test. Run hands the arguments and the key variable to
 * ProgramRunner and turns the answer into a Result with uniform line ends. The constructor's key
 * file serves the first test, while the others give the key through the environment or leave it
 * out. Tests that need a special answer set tracker.Answer before they call Run.
 */
using Coilfall.Tools.TicketCli;
using Microsoft.AspNetCore.Http;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

/// <summary>
/// The built TicketCli started as a program of its own, the way a tester runs it: its exit code,
/// what it prints on each stream, and that the key reaches the tracker from a file or the
/// environment without ever being printed.
/// </summary>
[Trait("Category", "Slow")]
public sealed class TicketCliProcessTests : IDisposable
{
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(60);

    private readonly StandInTracker tracker = StandInTracker.Start();
    private readonly string keyFile = Path.Combine(Path.GetTempPath(), $"ticketcli-key-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public TicketCliProcessTests()
    {
        File.WriteAllText(keyFile, StandInTracker.Key + "\n");
    }

    public void Dispose()
    {
        tracker.Dispose();
        File.Delete(keyFile);
    }

    [Fact]
    public void ATesterListsUpdatesAndListsAgain()
    {
        // The order matters, as the list must show what the update changed. The first run has only
        // the key file and the second only the environment variable, so each source is tried by
        // itself.
        Result update = Run(null, "--url", tracker.BaseUrl, "--project", "1", "--key-file", keyFile, "update", "2", "--status", "2", "--assign", "6");
        Result list = Run(StandInTracker.Key, "--url", tracker.BaseUrl, "list");

        Assert.True(update.Code == 0, update.Errors);
        // The arrow is not ASCII, so this also checks that the text keeps its encoding on the way
        // out of the program.
        Assert.Equal("ticket #2 updated\n  status: 1 → 2\n  assignee: none → 6\n", update.Output);
        Assert.Equal(["status_id", "assigned_to_id"], tracker.Journal.Select(j => j.Field));
        Assert.Equal((0, ""), (list.Code, list.Errors));
        Assert.Equal(
            "ID  STATUS       PRIORITY  ASSIGNEE   DONE  SUBJECT\n"
            + " 1  In Progress  Normal    Ben Ortiz   30%  Magnet sticks to the port\n"
            + " 2  In Progress  Normal    Ben Ortiz    0%  Score label flickers\n"
            + "2 open tickets\n",
            list.Output);
        // The key came from the file once and from the environment once, in the header both times.
        Assert.All(tracker.Requests, r => Assert.Equal(StandInTracker.Key, r.KeyHeader));
        Assert.All(tracker.Requests, r => Assert.Contains("key=", r.PathAndQuery));
        Assert.DoesNotContain(tracker.Requests, r => r.PathAndQuery.Contains(StandInTracker.Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The test picks its set-up by the names "tracker down" and "key on the command line", so
    /// renaming either row means changing the test too. A null key leaves the variable unset. All
    /// messages of a row must appear on the error stream.
    /// </summary>
    public static TheoryData<string, string?, int, string[]> Failures => new()
    {
        { "wrong key", "0000-not-a-key", 1, ["TicketCli: 401 Unauthorized: the tracker did not accept the access key", "--key-file FILE"] },
        { "no key at all", null, 1, ["TicketCli: 401 Unauthorized"] },
        { "tracker down", StandInTracker.Key, 1, ["TicketCli: 503 Service Unavailable: the tracker failed on its side; try again in 60 s, as it asks"] },
        { "key on the command line", StandInTracker.Key, 2, ["is not taken from the command line", "TicketCli --help shows the usage"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresExitNonZeroWithAMessageAndNoKey(string name, string? key, int expected, string[] messages)
    {
        if (name == "tracker down")
        {
            tracker.Answer = context =>
            {
                context.Response.StatusCode = 503;
                // The 60 seconds in the expected message come from this header.
                context.Response.Headers.RetryAfter = "60";
                return Task.CompletedTask;
            };
        }
        // The environment holds a valid key in this row as well, which must not save the command
        // from being refused.
        string[] args = name == "key on the command line"
            ? ["--url", tracker.BaseUrl, "--key", StandInTracker.Key, "list"]
            : ["--url", tracker.BaseUrl, "list"];

        Result result = Run(key, args);

        Assert.True(result.Code == expected, $"{name}: exit {result.Code}, {result.Errors}");
        // Nothing goes to standard output on failure, so a script reading it gets no half result.
        Assert.Equal("", result.Output);
        foreach (string message in messages)
        {
            Assert.Contains(message, result.Errors);
        }
        Assert.DoesNotContain(StandInTracker.Key, result.Errors);
    }

    [Fact]
    public void TheVerboseLogShowsTheTrackersAnswerWithTheKeyMasked()
    {
        // A tracker that echoes the key it was given back in its answer.
        tracker.Answer = context => context.Response.WriteAsync(
            $$"""{"issues":[],"total_count":0,"offset":0,"limit":100,"user_key":"{{context.Request.Headers["X-Redmine-API-Key"]}}"}""");

        Result result = Run(StandInTracker.Key, "--url", tracker.BaseUrl, "--verbose", "--json", "list");

        Assert.True(result.Code == 0, result.Errors);
        // The log repeats the raw body on the error stream, with no space after the colon. The
        // command's own JSON goes to standard output and has a space there, so the two checks
        // cannot match the same text.
        Assert.Contains("\"user_key\":\"***\"", result.Errors);
        Assert.DoesNotContain(StandInTracker.Key, result.Output + result.Errors);
        Assert.Contains("\"total_count\": 0", result.Output);
    }

    /// <summary>
    /// TicketCli.dll has to lie beside the test assembly, since it is started from the test's base
    /// directory.
    /// </summary>
    private static Result Run(string? environmentKey, params string[] args)
    {
        // The key variable is set only when asked for, never inherited from the machine running the tests.
        ProgramRunner.Result run = ProgramRunner.RunAssembly(
            Path.Combine(AppContext.BaseDirectory, "TicketCli.dll"), ExitWait, new() { [TicketCommand.KeyVariable] = environmentKey }, args);
        return new Result(run.ExitCode, run.StandardOutput.ReplaceLineEndings("\n"), run.StandardError.ReplaceLineEndings("\n"));
    }

    private readonly record struct Result(int Code, string Output, string Errors);
}
