/*
 * Checks what TicketCommand.Run prints and returns for listing, showing and updating tickets and
 * for listing members, as text and as JSON, and for commands that fail. It runs in process against
 * a tracker started for each test case. The key comes from a file the constructor writes or from
 * the environment dictionary, which starts empty, so a test adds the variables it needs. The
 * update test looks at the tracker's journal and stored issue as well as the printed text.
 */
using System.Text.Json;
using Coilfall.Tools.TicketCli;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

/// <summary>
/// xUnit runs the classes of one collection one after another, not in parallel.
/// </summary>
[Collection("Global state")]
public sealed class TicketCliTests : IDisposable
{
    private readonly StandInTracker tracker = StandInTracker.Start();
    private readonly string keyFile = Path.Combine(Path.GetTempPath(), $"ticketcli-key-{Environment.ProcessId}-{Guid.NewGuid():N}");
    private readonly Dictionary<string, string> environment = new();

    public TicketCliTests()
    {
        File.WriteAllText(keyFile, StandInTracker.Key + "\n");
    }

    public void Dispose()
    {
        tracker.Dispose();
        File.Delete(keyFile);
    }

    /// <summary>
    /// The environment dictionary is still empty here, so this shows that the key file alone is
    /// enough.
    /// </summary>
    [Fact]
    public void ListShowsTheOpenTicketsAsATable()
    {
        (int code, string output, _) = Run("--url", tracker.BaseUrl, "--project", "1", "--key-file", keyFile, "list");

        Assert.Equal(0, code);
        string[] lines = output.TrimEnd().Split('\n');
        Assert.Equal("ID  STATUS       PRIORITY  ASSIGNEE   DONE  SUBJECT", lines[0]);
        Assert.Equal(" 1  In Progress  Normal    Ben Ortiz   30%  Magnet sticks to the port", lines[1]);
        // A ticket nobody is assigned to shows a dash, and the id is padded to the width of its
        // heading.
        Assert.Equal(" 2  New          Normal    -            0%  Score label flickers", lines[2]);
        Assert.Equal("2 open tickets", lines[3]);
    }

    [Fact]
    public void TheKeyCanComeFromTheEnvironmentAndPagesAreCounted()
    {
        environment[TicketCommand.KeyVariable] = StandInTracker.Key;
        // These 130 join the tracker's own two tickets, which makes the 132 below. The command
        // prints one page of 100, and its summary counts from 1.
        tracker.AddIssues(130);

        (int code, string output, _) = Run("--url", tracker.BaseUrl, "list");

        Assert.Equal(0, code);
        Assert.EndsWith("100 of 132 open tickets, from 1\n", output.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void JsonIsForScripts()
    {
        environment[TicketCommand.KeyVariable] = StandInTracker.Key;

        (int listCode, string list, _) = Run("--url", tracker.BaseUrl, "--json", "list");
        (int membersCode, string members, _) = Run("--url", tracker.BaseUrl, "--json", "members");
        (int showCode, string show, _) = Run("--url", tracker.BaseUrl, "--json", "show", "1");

        Assert.Equal((0, 0, 0), (listCode, membersCode, showCode));
        using JsonDocument tickets = JsonDocument.Parse(list);
        Assert.Equal(2, tickets.RootElement.GetProperty("total_count").GetInt32());
        using JsonDocument people = JsonDocument.Parse(members);
        Assert.Equal("Aiko Tanaka", people.RootElement.GetProperty("memberships")[0].GetProperty("user").GetProperty("name").GetString());
        using JsonDocument ticket = JsonDocument.Parse(show);
        // GetString throws on a JSON array, so the two devices must arrive as one string.
        Assert.Equal("Pixel 8, Galaxy S23", ticket.RootElement.GetProperty("custom_fields")[1].GetProperty("value").GetString());
    }

    [Fact]
    public void MembersAndShowAreReadable()
    {
        environment[TicketCommand.KeyVariable] = StandInTracker.Key;

        (_, string members, _) = Run("--url", tracker.BaseUrl, "members");
        (_, string show, _) = Run("--url", tracker.BaseUrl, "show", "1");

        // A group has no user id and gets a dash in that column, yet it counts among the three
        // members. Several roles are joined with commas.
        Assert.Equal(
            "USER  NAME         ROLES\n   5  Aiko Tanaka  Manager\n   6  Ben Ortiz    Developer, Reporter\n   -  (a group)    Reporter\n3 members\n",
            members.ReplaceLineEndings("\n"));
        Assert.Contains("assignee  Ben Ortiz (6)", show);
        Assert.Contains("estimate  2.33 h", show);
        Assert.Contains("Devices   Pixel 8, Galaxy S23", show);
        Assert.EndsWith("Drag the magnet over the port: it stays there.\n", show.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void UpdateChangesOnlyTheNamedFields()
    {
        environment[TicketCommand.KeyVariable] = StandInTracker.Key;

        (int code, string output, string errors) = Run("--url", tracker.BaseUrl, "update", "2", "--status", "2", "--assign", "5", "--done", "10");

        Assert.True(code == 0, errors);
        // The journal must hold these three fields in this order and no others, which shows that
        // the rest of the ticket was left alone.
        Assert.Equal(["status_id", "assigned_to_id", "done_ratio"], tracker.Journal.Select(j => j.Field));
        Assert.Equal("ticket #2 updated\n  status: 1 → 2\n  assignee: none → 5\n  done: 0 → 10\n", output.ReplaceLineEndings("\n"));
        Assert.Equal("In Progress", tracker.Issue(2)["status"]!["name"]!.GetValue<string>());
    }

    /// <summary>
    /// Rows with code 1 expect the HTTP status the tracker answered with; those with code 2 are
    /// refused for their command line or key file. EMPTY is replaced by the path of a file the test
    /// makes, while WRONG_KEY and READ_ONLY_KEY are names of environment variables.
    /// </summary>
    public static TheoryData<string, string[], int, string> Failures => new()
    {
        { "wrong key", ["--key-env", "WRONG_KEY", "list"], 1, "401 Unauthorized" },
        { "missing ticket", ["show", "999"], 1, "404 Not Found: no such ticket or project" },
        { "missing ticket update", ["update", "999", "--done", "10"], 1, "404 Not Found" },
        { "key may not edit", ["--key-env", "READ_ONLY_KEY", "update", "2", "--done", "10"], 1, "403 Forbidden" },
        { "invalid update", ["update", "1", "--due", "2026-11-01"], 1, "422 Unprocessable Entity: Due date must be greater than start date" },
        { "unknown assignee", ["update", "2", "--assign", "77"], 1, "422 Unprocessable Entity: Assignee is invalid" },
        { "key on the command line", ["--key", StandInTracker.Key, "list"], 2, "is not taken from the command line" },
        { "no command", [], 2, "no command given" },
        { "unknown command", ["close", "1"], 2, "unknown command \"close\"" },
        { "update without changes", ["update", "2"], 2, "needs at least one change" },
        { "done out of range", ["update", "2", "--done", "150"], 2, "--done takes a percentage from 0 to 100" },
        { "bad date", ["update", "2", "--start", "12/01/2026"], 2, "--start takes a date as YYYY-MM-DD" },
        { "bad id", ["show", "abc"], 2, "the ticket id must be a whole number above 0" },
        { "option after the command", ["list", "--json"], 2, "options that choose the tracker go before the command" },
        { "missing key file", ["--key-file", "/nonexistent/key", "list"], 2, "the key file /nonexistent/key cannot be read" },
        { "endless key file", ["--key-file", "/dev/zero", "list"], 2, "the key file /dev/zero cannot be read: /dev/zero is a character device, not a regular file" },
        { "device as key file", ["--key-file", "/dev/null", "list"], 2, "the key file /dev/null cannot be read: /dev/null is a character device, not a regular file" },
        { "empty key file", ["--key-file", "EMPTY", "list"], 2, "is empty" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailureSaysWhatWentWrongAndExitsNonZero(string name, string[] args, int expected, string message)
    {
        // A valid key is in place for every row, so a row fails for its own reason and not for
        // want of a key. Rows with --key-env choose one of the other two variables instead.
        environment[TicketCommand.KeyVariable] = StandInTracker.Key;
        environment["WRONG_KEY"] = "0000-not-a-key";
        environment["READ_ONLY_KEY"] = StandInTracker.ReadOnlyKey;

        // Built on the key file's unique name. It is removed right after the run, before an
        // assertion can throw, because Dispose deletes only the key file.
        string empty = keyFile + ".empty";
        File.WriteAllText(empty, "");
        (int code, string output, string errors) = Run(["--url", tracker.BaseUrl, .. args.Select(a => a == "EMPTY" ? empty : a)]);
        File.Delete(empty);

        Assert.True(code == expected, $"{name}: exit {code}, {errors}");
        Assert.Contains(message, errors);
        Assert.DoesNotContain(StandInTracker.Key, output + errors);
        Assert.DoesNotContain(StandInTracker.ReadOnlyKey, output + errors);
        // Matters for the update rows: a refused update must not have changed a ticket.
        Assert.Empty(tracker.Journal);
    }

    public static TheoryData<string, string> UnusableTrackers => new()
    {
        { "nothing listens", "http://127.0.0.1:" + ClosedPort() },
        { "a query in the address", "http://127.0.0.1:9/?key=x" },
        { "not http", "ftp://127.0.0.1/" },
    };

    [Theory]
    [MemberData(nameof(UnusableTrackers))]
    public void AnUnusableTrackerAddressIsReported(string name, string url)
    {
        (int code, _, string errors) = Run("--url", url, "list");

        Assert.True(code != 0, name);
        Assert.StartsWith("TicketCli: ", errors);
        // The rows fail at different points, in connecting or in reading --url, so either message
        // is accepted and the code only has to be non-zero.
        Assert.True(errors.Contains("could not be reached", StringComparison.Ordinal) || errors.Contains("--url", StringComparison.Ordinal), errors);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only after Start. The return value
    /// is computed before the using declaration closes the listener, so the caller gets the number
    /// of a port this method no longer listens on.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Adds nothing to the arguments, so each test gives its own --url. Names not in the dictionary
    /// are looked up as null.
    /// </summary>
    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = TicketCommand.Run(args, output, errors, name => environment.GetValueOrDefault(name));
        return (code, output.ToString(), errors.ToString());
    }
}
