/*
 * Makes the tracker hand the key back in several shapes and checks that no longer stretch of it
 * reaches either output stream. Commands run in process through the static Run helpers, with the
 * key coming from a file the constructor writes or from a dictionary that takes the place of the
 * environment. Tests replace tracker.Answer, store the key in a ticket or supply a malformed key,
 * and AssertNoPieceOfTheKey does the searching in the first two cases.
 */
using System.Text;
using System.Text.Json;
using Coilfall.Tools.TicketCli;
using Microsoft.AspNetCore.Http;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

/// <summary>
/// The access key never shows in what TicketCli prints, whatever form the tracker echoes it in
/// (a redirect's address, an error text cut at its limit or split in two, a ticket's own fields),
/// and a key that would add header lines of its own is never sent. Against the stand-in tracker
/// over TCP, through the command line as a tester runs it.
/// </summary>
[Collection("Global state")]
public sealed class TicketCliKeyTests : IDisposable
{
    private const string Key = StandInTracker.Key;
    private readonly StandInTracker tracker = StandInTracker.Start();
    private readonly string keyFile = Path.Combine(Path.GetTempPath(), $"ticketcli-key-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public TicketCliKeyTests()
    {
        // The file ends in a line break, and the key in it must still be accepted, so that break
        // may not become part of the key.
        File.WriteAllText(keyFile, Key + "\n");
    }

    public void Dispose()
    {
        tracker.Dispose();
        File.Delete(keyFile);
    }

    /// <summary>
    /// Escapes every byte, letters and digits included, which Uri.EscapeDataString would leave
    /// alone: "k3" becomes %6B%33 with X2 and %6b%33 with x2.
    /// </summary>
    private static string PercentEncoded(string text, string format) =>
        string.Concat(Encoding.UTF8.GetBytes(text).Select(b => "%" + b.ToString(format, System.Globalization.CultureInfo.InvariantCulture)));

    private static string Errors(params string[] texts) => JsonSerializer.Serialize(new { errors = texts });

    /// <summary>What the tracker answers, each echoing the key in its own way.</summary>
    public static TheoryData<string, int, string?, string> Echoes => new()
    {
        { "redirect, upper-case escapes", 302, "https://elsewhere.invalid/login?back=" + PercentEncoded(Key, "X2"), "" },
        { "redirect, lower-case escapes", 302, "https://elsewhere.invalid/login?back=" + PercentEncoded(Key, "x2"), "" },
        { "redirect, partly escaped", 302, "https://elsewhere.invalid/" + Key[..5] + PercentEncoded(Key[5..12], "x2") + Key[12..], "" },
        { "error text cut at its limit", 422, null, Errors(new string('x', 290) + Key + " and more") },
        { "key split across two error texts", 422, null, Errors("your key starts " + Key[..9], Key[9..] + " is not valid") },
        { "escaped key in an error text", 403, null, Errors("key " + PercentEncoded(Key, "X2") + " refused") },
    };

    /// <summary>
    /// The partly escaped row encodes only the characters at indexes 5 to 11, so the whole key
    /// appears only once the address is decoded. The split row ends one text with the first nine
    /// characters and starts the next with the rest, so neither holds the whole key. In the long
    /// text, 290 filler characters make the key start at index 290.
    /// </summary>
    [Theory]
    [MemberData(nameof(Echoes))]
    public void AnEchoedKeyIsMaskedInEveryForm(string echo, int status, string? location, string body)
    {
        tracker.Answer = context =>
        {
            context.Response.StatusCode = status;
            if (location is not null)
            {
                context.Response.Headers.Location = location;
            }
            context.Response.ContentType = "application/json";
            return context.Response.WriteAsync(body);
        };

        (int code, string output, string errors) = Run("--url", tracker.BaseUrl, "--key-file", keyFile, "list");

        Assert.True(code == 1, echo + ": " + errors);
        // For the redirect rows this means 302 itself is reported, so the command may not follow
        // the redirect.
        Assert.StartsWith("TicketCli: " + status, errors);
        // Asks for the mask itself, as a message that merely dropped the echoed text would pass
        // the search below.
        Assert.Contains("***", errors);
        AssertNoPieceOfTheKey(output + errors);
    }

    [Fact]
    public void AKeyInATicketsSubjectIsMaskedInTablesJsonAndTheUpdateSummary()
    {
        string subject = "Crash when the key " + Key + " is pasted";
        (int update, string updated, string updateErrors) = Run("--url", tracker.BaseUrl, "--key-file", keyFile, "update", "1", "--subject", subject);
        Assert.True(update == 0, updateErrors);
        // Masking concerns printing only: the tracker must have stored the subject with the key
        // intact.
        Assert.Equal(subject, tracker.Issue(1)["subject"]!.GetValue<string>());

        string printed = updated;
        foreach (string[] command in new string[][] { ["list"], ["show", "1"], ["--json", "show", "1"], ["--json", "list"] })
        {
            (int code, string output, string errors) = Run(["--url", tracker.BaseUrl, "--key-file", keyFile, .. command]);
            Assert.True(code == 0, errors);
            Assert.Contains("Crash when the key *** is pasted", output);
            printed += output + errors;
        }
        AssertNoPieceOfTheKey(printed);
    }

    /// <summary>Keys that would start header lines of their own (or are no token at all) are refused before any request.</summary>
    [Theory]
    [InlineData("k3y\nX-Injected: 1")]
    [InlineData("k3y\r\nX-Injected: 1")]
    [InlineData("k3y\rX-Injected: 1")]
    [InlineData("k3y\u0000tail")]
    [InlineData("k3y\u001b[2Jtail")]
    [InlineData("k3y\ttail")]
    [InlineData("k3y tail")]
    [InlineData("k3yé")]
    public void AKeyHoldingALineBreakOrControlCharacterIsNeverSent(string key)
    {
        // Overwrites the constructor's file. The added line break comes after the whole key, so
        // trimming it leaves a break inside the key in place.
        File.WriteAllText(keyFile, key + "\n");
        (int fromFile, _, string fileErrors) = Run("--url", tracker.BaseUrl, "--key-file", keyFile, "list");
        (int fromEnvironment, _, string environmentErrors) = Run(new Dictionary<string, string> { [TicketCommand.KeyVariable] = key }, "--url", tracker.BaseUrl, "list");

        Assert.Equal((2, 2), (fromFile, fromEnvironment));
        Assert.Contains("holds a line break, a control character", fileErrors);
        Assert.Contains("holds a line break, a control character", environmentErrors);
        // Covers both runs, since the tracker gathers its requests over the whole test.
        Assert.Empty(tracker.Requests);
    }

    /// <summary>
    /// Slides a window of six characters over the key, so a leftover of six or more in a row is
    /// found while five or fewer pass. A key of 12 characters would give starts 0 to 6. The decoded
    /// text is searched too, which finds pieces that were percent-escaped in whole or in part.
    /// </summary>
    private static void AssertNoPieceOfTheKey(string printed)
    {
        string decoded = Uri.UnescapeDataString(printed);
        for (int start = 0; start + 6 <= Key.Length; start++)
        {
            string piece = Key.Substring(start, 6);
            Assert.DoesNotContain(piece, printed);
            Assert.DoesNotContain(piece, decoded);
        }
    }

    /// <summary>
    /// Uses an empty environment, so the key can only come from the arguments.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    private static (int Code, string Output, string Errors) Run(Dictionary<string, string> environment, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = TicketCommand.Run(args, output, errors, name => environment.GetValueOrDefault(name));
        return (code, output.ToString(), errors.ToString());
    }
}
