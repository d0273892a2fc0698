/*
 * Runs the game on a private copy of its content whose basic configuration has been spoiled, and
 * looks at exit code, output and saved data. The first test needs its order: a good run saves a
 * clear, Break spoils the file, a second run must leave the store untouched, and Restore lets a
 * third run show the old record. The second test covers --debug, where the run must stop with a
 * single line giving the reason. Both go through Game, which can drop root rights, and Lines,
 * which splits the output for the checks.
 */
using System.Diagnostics;
using System.Text.Json;
using Coilfall.Engine.Storage;
using Coilfall.Tests.Shared;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;
using QV;

namespace Orvel.Coilfall.Tests.App;

/// <summary>
/// The real program with a basic configuration it cannot read: it boots and plays on a fresh record
/// in memory, says so once, and leaves the saved progress for a run that can read it; --debug, which
/// must edit that configuration, ends at once with one line instead.
/// </summary>
[Trait("Category", "Slow")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnusableConfigurationProgramTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    private const string ReadError = "[error] resource QV.Basic.Config could not be read: ";

    public static TheoryData<string> UnreadableConfigurations => new() { "no read permission", "a FIFO", "a folder", "malformed" };

    [Theory]
    [MemberData(nameof(UnreadableConfigurations))]
    public void AnUnreadableConfigurationBootsOnAFreshRecordAndDeletesNothing(string made)
    {
        // A copy, because Break deletes and replaces a file in it.
        string content = ProgramRunner.CopyOfContent();
        string data = ProgramRunner.TempFolder();
        // Permissions stop no root: that case runs the game as an unprivileged user.
        bool unprivileged = made == "no read permission" && Environment.UserName == "root";
        // 0x1FF is octal 777. The folder belongs to the test's user, yet the game may run as
        // another user and must be able to write here.
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
        string[] clearOnce = ["--headless", "--autoplay", "--until-clear", "--frames", "5400", "--data-dir", data];
        Run run = Game(unprivileged, content, clearOnce);
        Assert.True(run.Code == 0, run.Error);
        string store = Path.Combine(data, KeyValueStore.FileName);
        // Taken after a good run, so it holds one clear for the broken run to leave alone.
        byte[] saved = File.ReadAllBytes(store);
        string config = AppResources(content);
        string shipped = File.ReadAllText(config);
        Break(config, made);

        Run broken = Game(unprivileged, content, clearOnce);

        Assert.True(broken.Code == 0, $"{made}: exit {broken.Code}\n{broken.Error}");
        // Exactly one such line: a second attempt to read the configuration must not report it
        // again.
        Assert.Single(Lines(broken.Error), l => l.StartsWith(ReadError, StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", broken.Error);
        // With the saved record in use, clearCount would be 2 here.
        using (JsonDocument summary = JsonDocument.Parse(Lines(broken.Output)[^1]))
        {
            // Boot went through to play: the fresh record cleared stage 1 again.
            Assert.Equal((1, 1), (summary.RootElement.GetProperty("stage").GetInt32(), summary.RootElement.GetProperty("clearCount").GetInt32()));
        }
        // Compared byte by byte, since a fresh record saved over the old one would also show
        // clearCount 1.
        Assert.Equal(saved, File.ReadAllBytes(store));

        Restore(config, shipped);
        Run restored = Game(unprivileged, content, "--headless", "--frames", "10", "--data-dir", data);
        Assert.True(restored.Code == 0, restored.Error);
        using JsonDocument kept = JsonDocument.Parse(Lines(restored.Output)[^1]);
        Assert.Equal(1, kept.RootElement.GetProperty("clearCount").GetInt32());
    }

    /// <summary>
    /// Each way of spoiling the file is paired with the words the error line must contain for it.
    /// </summary>
    public static TheoryData<string, string> DebugConfigurations => new()
    {
        { "malformed", "is not valid JSON" },
        { "empty", "is not valid JSON" },
        { "null", "is not a JSON object" },
        { "missing", "is missing" },
        { "a folder", "is a folder, not a regular file" },
        { "a FIFO", "is a FIFO, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(DebugConfigurations))]
    public void DebugWithAConfigurationItCannotEditEndsWithOneLine(string made, string reason)
    {
        string content = ProgramRunner.CopyOfContent();
        Break(AppResources(content), made);

        Run run = Game(false, content, "--headless", "--frames", "10", "--debug", "--data-dir", ProgramRunner.TempFolder());

        Assert.True(run.Code == 1, $"{made}: exit {run.Code}\n{run.Error}");
        // Single demands that standard error holds one non-blank line in all, which also rules out
        // a stack trace.
        string line = Assert.Single(Lines(run.Error));
        Assert.StartsWith($"Coilfall: --debug needs the configuration {BasicConfig.ConfigName} (", line);
        Assert.Contains(reason, line);
        // The run has to stop before play, so not even the summary is printed.
        Assert.Empty(run.Output);
    }

    private static string AppResources(string content) => Path.Combine(content, "Resources", BasicConfig.ConfigName + ".json");

    /// <summary>
    /// Deletes the file first, so that each case can put something else at the same path. "missing"
    /// matches no case and needs only that deletion.
    /// </summary>
    private static void Break(string config, string made)
    {
        File.Delete(config);
        switch (made)
        {
            case "no read permission":
                // The content is valid JSON, so the permissions are the only obstacle to reading
                // it.
                File.WriteAllText(config, "{}");
                File.SetUnixFileMode(config, UnixFileMode.None);
                break;
            case "a FIFO":
                // Opening a FIFO to read normally blocks until a writer comes, so a game that
                // simply opened it would hang until the limit.
                Fifo.Make(config);
                break;
            case "a folder":
                Directory.CreateDirectory(config);
                break;
            case "malformed":
                File.WriteAllText(config, "{\"isDebugMode\": tru");
                break;
            case "empty":
                File.WriteAllText(config, "");
                break;
            case "null":
                File.WriteAllText(config, "null");
                break;
        }
    }

    private static void Restore(string config, string shipped)
    {
        // File.Delete cannot remove a folder, so that case goes first. What remains is deleted
        // rather than written to, because a FIFO would block the write and a file without
        // permissions could refuse it.
        if (Directory.Exists(config))
        {
            Directory.Delete(config);
        }
        File.Delete(config);
        File.WriteAllText(config, shipped);
        File.SetUnixFileMode(config, (UnixFileMode)0x1A4); // rw-r--r--
    }

    private sealed record Run(int Code, string Output, string Error);

    /// <summary>
    /// Blank lines are dropped so that [^1] is the last line with text, despite a final line break.
    /// Trimming also removes the indent of stack trace lines, so the check for those uses the raw
    /// text.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs the game on <paramref name="content"/>, as the unprivileged user "nobody" when asked.</summary>
    private static Run Game(bool unprivileged, string content, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "/usr/share/dotnet/dotnet";
        var start = new ProcessStartInfo(unprivileged ? "setpriv" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // setpriv changes user and group, drops the supplementary groups and then runs the command
        // after its options, so dotnet must come last here and the game's assembly next.
        if (unprivileged)
        {
            foreach (string arg in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", dotnet })
            {
                start.ArgumentList.Add(arg);
            }
            // The environment is inherited from root, whose home folder the unprivileged user
            // cannot be expected to write to.
            start.Environment["HOME"] = Path.GetTempPath();
            start.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }
        // Points the game at the copied content instead of its own.
        start.Environment["COILFALL_CONTENT"] = content;
        start.ArgumentList.Add(typeof(GameApplication).Assembly.Location);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        ProgramRunner.Result run = ProgramRunner.RunStarted(start, Limit, "the game: " + string.Join(' ', args));
        return new Run(run.ExitCode, run.StandardOutput, run.StandardError);
    }
}
