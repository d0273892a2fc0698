/*
 * Runs TicketCli's create, attachments and download commands inside the test process, by calling
 * TicketCommand.Run with string writers in place of the console. xUnit builds a new instance for
 * each test case, so the tracker, the folder and the environment dictionary start fresh, and
 * Dispose clears them away. The constructor writes three files whose sizes the assertions rely on.
 * Commands go through the Run helper, which puts the tracker's address in front, and In turns a
 * bare name into a path in the folder.
 */
using Coilfall.Tools.TicketCli;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

/// <summary>
/// TicketCli's file commands against the stand-in tracker over TCP: create with attachments,
/// attachments, download; and every wrong command line or unreadable file refused with its exit
/// code, with the key never printed.
/// </summary>
[Collection("Global state")]
public sealed class TicketCliFileTests : IDisposable
{
    private readonly StandInTracker tracker = StandInTracker.Start();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ticketcli-files-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Commands look variables up here through a delegate, so a test can add a key without touching
    /// the process's real environment.
    /// </summary>
    private readonly Dictionary<string, string> environment = new() { [TicketCommand.KeyVariable] = StandInTracker.Key };

    public TicketCliFileTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "frame.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. As 7 is odd,
        // 256 bytes in a row hold every byte value once, and a transfer that altered line ends or
        // text encoding would fail the comparison.
        File.WriteAllBytes(Path.Combine(folder, "play.coilreplay"), Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray());
        // One byte past the limit, taken from the constant so that the file stays too large if the
        // limit changes.
        File.WriteAllBytes(Path.Combine(folder, "huge.bin"), new byte[QV.Redmine.RedmineAttachments.MaxFileBytes + 1]);
    }

    public void Dispose()
    {
        tracker.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void CreateAttachesTheFilesAndDownloadGivesThemBackByteForByte()
    {
        (int created, string createOut, string createErr) = Run("create", "--subject", "Magnet stuck", "--description", "It stuck.",
            "--attach", In("frame.png"), "--attach", In("play.coilreplay"));
        Assert.True(created == 0, createErr);
        Assert.StartsWith("ticket #", createOut, StringComparison.Ordinal);
        // The search starts after the eight characters of the prefix, past the space inside it:
        // "ticket #3 created" has its next space at index 9, and the range 8..9 gives "3".
        string id = createOut["ticket #".Length..createOut.IndexOf(' ', "ticket #".Length)];
        Assert.Equal($"ticket #{id} created\n  attached frame.png (7 bytes)\n  attached play.coilreplay (3000 bytes)\n", createOut.ReplaceLineEndings("\n"));

        (int listed, string list, _) = Run("attachments", id);
        string outFile = Path.Combine(folder, "out", "copy.coilreplay");
        Directory.CreateDirectory(Path.GetDirectoryName(outFile)!);
        (int downloaded, string saved, string downloadErr) = Run("download", id, "play.coilreplay", "--out", outFile);

        Assert.Equal(0, listed);
        string[] rows = list.ReplaceLineEndings("\n").TrimEnd().Split('\n');
        Assert.Equal(["ID", "NAME", "BYTES", "TYPE"], rows[0].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // The first column is the id the tracker chose, so it is cut off before comparing.
        Assert.Equal(["frame.png", "7", "image/png"], rows[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..]);
        Assert.Equal(["play.coilreplay", "3000", "application/octet-stream"], rows[2].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..]);
        Assert.Equal($"2 attachments on ticket #{id}", rows[3]);
        Assert.True(downloaded == 0, downloadErr);
        Assert.Equal($"saved play.coilreplay (3000 bytes) to {outFile}\n", saved.ReplaceLineEndings("\n"));
        Assert.Equal(File.ReadAllBytes(In("play.coilreplay")), File.ReadAllBytes(outFile));
        // A finished download must leave no partial file beside the target.
        Assert.False(File.Exists(outFile + ".part"));
        Assert.Equal("Magnet stuck", tracker.Issue(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture))["subject"]!.GetValue<string>());
    }

    /// <summary>
    /// MISSING, HUGE, PNG, OUT, FOLDER and CREATED are swapped for real values by the test, because
    /// this data is static while the folder and the ticket belong to one instance. READ_ONLY is the
    /// name of an environment variable instead. Code 2 goes with a refused command line or file to
    /// attach, code 1 with a failure after the command line was accepted.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refusals => new()
    {
        { "create without subject", ["create", "--description", "d"], 2, "create needs --subject TEXT" },
        { "create with a blank subject", ["create", "--subject", "  "], 2, "create needs --subject TEXT" },
        { "create with an unknown option", ["create", "--subject", "s", "--priority", "2"], 2, "create takes --subject S, --description D and --attach FILE, not \"--priority\"" },
        { "attach without a file", ["create", "--subject", "s", "--attach"], 2, "--attach needs a value" },
        { "attach a missing file", ["create", "--subject", "s", "--attach", "MISSING"], 2, "the file to attach" },
        { "attach a device", ["create", "--subject", "s", "--attach", "/dev/zero"], 2, "not a regular file" },
        { "attach a file over the cap", ["create", "--subject", "s", "--attach", "HUGE"], 2, "the file to attach" },
        { "attach two files of one name", ["create", "--subject", "s", "--attach", "PNG", "--attach", "PNG"], 2, "two files to attach are named frame.png" },
        { "attachments without id", ["attachments"], 2, "attachments needs a ticket id" },
        { "attachments with a bad id", ["attachments", "0"], 2, "the ticket id must be a whole number above 0" },
        { "attachments with extra words", ["attachments", "1", "x"], 2, "takes no further arguments" },
        { "download without name", ["download", "1"], 2, "download needs the attachment's file name" },
        { "download without out", ["download", "1", "frame.png"], 2, "download needs --out FILE" },
        { "download with an unknown option", ["download", "1", "frame.png", "--to", "x"], 2, "download takes --out FILE" },
        { "attachments of a missing ticket", ["attachments", "999"], 1, "404 Not Found" },
        { "download of a missing name", ["download", "1", "nothing.png", "--out", "OUT"], 1, "ticket #1 has no attachment named nothing.png" },
        { "download into a folder", ["download", "CREATED", "frame.png", "--out", "FOLDER"], 1, "is a folder" },
        { "create with a read-only key", ["--key-env", "READ_ONLY", "create", "--subject", "s"], 1, "403 Forbidden" },
        { "key on the command line", ["--key", StandInTracker.Key, "create", "--subject", "s"], 2, "is not taken from the command line" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AWrongFileCommandIsRefusedWithItsExitCode(string name, string[] args, int expected, string message)
    {
        environment["READ_ONLY"] = StandInTracker.ReadOnlyKey;
        string created = "";
        if (args.Contains("CREATED"))
        {
            (_, string output, _) = Run("create", "--subject", "s", "--attach", In("frame.png"));
            created = output["ticket #".Length..output.IndexOf(' ', "ticket #".Length)];
        }
        // Matches whole arguments in exact case, so the command word create is left alone while
        // CREATED becomes the new ticket's id.
        string[] resolved = args.Select(a => a switch
        {
            "MISSING" => In("missing.png"),
            "HUGE" => In("huge.bin"),
            "PNG" => In("frame.png"),
            "OUT" => In("out.png"),
            "FOLDER" => folder,
            "CREATED" => created,
            _ => a,
        }).ToArray();
        // Counted after any set-up ticket, so a later difference can only come from the command
        // under test.
        int issuesBefore = tracker.Requests.Count(r => r.Method == "POST" && r.PathAndQuery.StartsWith("/issues.json", StringComparison.Ordinal));

        (int code, string output2, string errors) = Run(resolved);

        Assert.True(code == expected, $"{name}: exit {code}, {errors}");
        Assert.Contains(message, errors, StringComparison.Ordinal);
        // With code 2 there must be exactly one non-empty line. With code 1 the expected count is
        // the larger of 1 and the real one, which means at least one line: three lines compare 3
        // with 3 and pass, none compares 1 with 0 and fails.
        Assert.Equal(expected == 2 ? 1 : Math.Max(1, errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length), errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain(StandInTracker.Key, output2 + errors, StringComparison.Ordinal);
        Assert.DoesNotContain(StandInTracker.ReadOnlyKey, output2 + errors, StringComparison.Ordinal);
        // A download that fails must not leave a file at its target.
        Assert.False(File.Exists(In("out.png")));
        if (expected == 2)
        {
            // A wrong command line sends nothing: no half-made ticket.
            Assert.Equal(issuesBefore, tracker.Requests.Count(r => r.Method == "POST" && r.PathAndQuery.StartsWith("/issues.json", StringComparison.Ordinal)));
        }
    }

    private string In(string name) => Path.Combine(folder, name);

    /// <summary>
    /// The address goes first because options that choose the tracker must stand before the
    /// command, so a row may itself begin with --key-env or --key. Names absent from the dictionary
    /// are looked up as null.
    /// </summary>
    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = TicketCommand.Run(["--url", tracker.BaseUrl, .. args], output, errors, name => environment.GetValueOrDefault(name));
        return (code, output.ToString(), errors.ToString());
    }
}
