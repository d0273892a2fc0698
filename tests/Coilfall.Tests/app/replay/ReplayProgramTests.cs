/*
 * Runs the program as a separate process, once to record a play and again to replay it, and
 * compares the JSON summaries the two runs print last. Summary parses that last line and is shared
 * with the window replay test. The recording has to finish with exit code 0 before its file is
 * replayed. The other tests change the content between the runs, or supply a file that is no
 * replay, and check the exit code and the error text.
 */
using System.Text.Json;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App.Replay;

/// <summary>
/// Plays recorded with --record and played back with --replay in the real program: the replay
/// ends with the recorded summary and board, and says so; a replay on other content names the
/// first frame that went otherwise.
/// </summary>
[Trait("Category", "Slow")]
public sealed class ReplayProgramTests
{
    /// <summary>
    /// Handed to each program run in this class as its time limit.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static TheoryData<int, int> Seeds()
    {
        var data = new TheoryData<int, int>();
        // Seed 1 gives (7919, 2), seed 4 gives stage 5 and seed 5 wraps round to stage 1, so
        // stages 1 to 5 come up twice each.
        for (int seed = 1; seed <= 10; seed++)
        {
            // Ten seeds over five stages, so pictures, magnets and ports differ too.
            data.Add(seed * 7919, 1 + (seed % 5));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ASeededHeadlessAutoplayReplaysToTheSameSummaryAndBoard(int seed, int stage)
    {
        string folder = ProgramRunner.TempFolder();
        string replay = Path.Combine(folder, "play.coilreplay");
        ProgramRunner.Result recorded = ProgramRunner.Run(Limit, "--headless", "--frames", "900", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--stage", stage.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(folder, "data"), "--record", replay);
        Assert.True(recorded.ExitCode == 0, recorded.StandardError);

        // Neither seed, stage nor frame count is passed, so the replay must take them from the
        // file.
        ProgramRunner.Result replayed = ProgramRunner.Run(Limit, "--headless", "--replay", replay);

        Assert.True(replayed.ExitCode == 0, replayed.StandardError);
        RunSummary first = Summary(recorded);
        RunSummary second = Summary(replayed);
        // Two plays in which nothing happened would also compare equal, so a score or a clear is
        // required before the comparison counts.
        Assert.True(first.Score + first.ClearCount > 0, "the bot scored nothing: the play shows little");
        Assert.Equal((first.Frames, first.Stage, first.Score, first.ClearCount), (second.Frames, second.Stage, second.Score, second.ClearCount));
        // Compared outside the tuple because tuple equality would use the collection's own Equals,
        // not its elements.
        Assert.Equal(first.ClearFrames, second.ClearFrames);
        Assert.Equal(first.BoardDigest, second.BoardDigest);
        // The pattern also fails when Replay is null, that is, when the second run did not report
        // a check.
        Assert.True(second.Replay is { Same: true, SameBuild: true, SameContent: true, FirstDifferentFrame: null }, replayed.StandardError);
        Assert.Contains("repeats its recording over all 900 frames", replayed.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplayOnOtherContentSaysSoAndNamesTheFirstFrameThatDiffers()
    {
        string folder = ProgramRunner.TempFolder();
        string replay = Path.Combine(folder, "play.coilreplay");
        ProgramRunner.Result recorded = ProgramRunner.Run(Limit, "--headless", "--frames", "600", "--autoplay", "--stage", "2",
            "--data-dir", Path.Combine(folder, "data"), "--record", replay);
        Assert.True(recorded.ExitCode == 0, recorded.StandardError);
        // A faster magnet: the same input carries it elsewhere once it moves.
        string content = ProgramRunner.CopyOfContent();
        // The edit goes into a copy, so tests using the ordinary content do not see the changed
        // speed.
        string config = Path.Combine(content, "Resources", "GameConfig.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(config))!;
        json["Magnet"]!["Speed"] = 1.5;
        File.WriteAllText(config, json.ToJsonString());

        ProgramRunner.Result replayed = ProgramRunner.RunWith(Limit, content, "--headless", "--replay", replay);

        // A differing replay has its own exit code but must still print a summary, which the next
        // line reads.
        Assert.Equal(CommandLine.ReplayDiffersExitCode, replayed.ExitCode);
        ReplayCheck check = Summary(replayed).Replay!;
        Assert.False(check.SameContent);
        Assert.True(check.SameBuild);
        // Starts at 2 because the new speed shows only once the magnet moves, so frame 1 has to
        // match. A missing frame number fails at Value.
        Assert.InRange(check.FirstDifferentFrame!.Value, 2, 600);
        Assert.Contains($"first differs at frame {check.FirstDifferentFrame} of 600", replayed.StandardError, StringComparison.Ordinal);
        Assert.Contains("other content", replayed.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty file must give the same reason as one with the wrong opening text, not a separate
    /// end-of-file error.
    /// </summary>
    [Theory]
    [InlineData("not a replay at all", "does not begin with COILRPLY")]
    [InlineData("", "does not begin with COILRPLY")]
    public void AnUnreadableReplayEndsWithItsReasonAndExitCodeOne(string text, string reason)
    {
        string file = Path.Combine(ProgramRunner.TempFolder(), "bad.coilreplay");
        File.WriteAllText(file, text);

        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--headless", "--replay", file);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(reason, run.StandardError, StringComparison.Ordinal);
        // .NET stack trace lines begin this way, so their absence shows that the error was
        // reported as a message.
        Assert.DoesNotContain("   at ", run.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Expects the summary as the last output line. Text that is not JSON throws a JsonException,
    /// and the literal null leads to the exception given here.
    /// </summary>
    internal static RunSummary Summary(ProgramRunner.Result run) =>
        JsonSerializer.Deserialize<RunSummary>(run.LastLine, RunSummary.JsonOptions) ?? throw new InvalidOperationException("no summary: " + run.StandardOutput);
}
