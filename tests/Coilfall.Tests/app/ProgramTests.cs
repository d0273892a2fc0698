using System.Text.Json;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>The real program, started the way the README starts it.</summary>
[Trait("Category", "Slow")]
public sealed class ProgramTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public void AHeadlessRunEndsWithAJsonSummary()
    {
        string data = ProgramRunner.TempFolder();
        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--headless", "--frames", "90", "--data-dir", data);
        Assert.Equal(0, run.ExitCode);
        using JsonDocument summary = JsonDocument.Parse(run.LastLine);
        Assert.Equal(90, summary.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(1, summary.RootElement.GetProperty("stage").GetInt32());
        Assert.True(summary.RootElement.GetProperty("target").GetInt32() > 0);
        Assert.True(File.Exists(Path.Combine(data, "engine.log")));
    }

    [Fact]
    public void TwoHeadlessRunsOfTheBotOnOneStageRepeatFrameForFrame()
    {
        // Stage 7 has stage magnets, so cubes collide, push and pile up on the way to the port.
        string[] Play() => ["--headless", "--stage", "7", "--autoplay", "--until-clear", "--frames", "3600", "--data-dir", ProgramRunner.TempFolder()];
        // Everything but the measured figures must repeat; those sit apart, under "measured".
        string GameFields(ProgramRunner.Result run)
        {
            Assert.True(run.ExitCode == 0, run.StandardError);
            var summary = System.Text.Json.Nodes.JsonNode.Parse(run.LastLine)!.AsObject();
            var measured = summary["measured"]!.AsObject();
            Assert.True(measured.ContainsKey("peakMemoryMb") && measured.ContainsKey("firstStageMs"), run.LastLine);
            Assert.False(summary.ContainsKey("peakMemoryMb") || summary.ContainsKey("firstStageMs"), run.LastLine);
            summary.Remove("measured");
            return summary.ToJsonString();
        }

        string first = GameFields(ProgramRunner.Run(Limit, Play()));
        string second = GameFields(ProgramRunner.Run(Limit, Play()));
        Assert.Equal(first, second);
        Assert.DoesNotContain("\"firstClearSeconds\":0,", first);
        Assert.Contains("\"seed\":1", first);
    }

    [Fact]
    public void PlayingAChosenStageLeavesTheSavedProgressAlone()
    {
        string data = ProgramRunner.TempFolder();
        ProgramRunner.Result chosen = ProgramRunner.Run(Limit, "--headless", "--stage", "1", "--autoplay", "--until-clear", "--frames", "3600", "--data-dir", data);
        Assert.True(chosen.ExitCode == 0, chosen.StandardError);
        using (JsonDocument played = JsonDocument.Parse(chosen.LastLine))
        {
            Assert.Equal(1, played.RootElement.GetProperty("clearCount").GetInt32());
        }

        ProgramRunner.Result next = ProgramRunner.Run(Limit, "--headless", "--frames", "5", "--data-dir", data);
        Assert.True(next.ExitCode == 0, next.StandardError);
        using JsonDocument summary = JsonDocument.Parse(next.LastLine);
        JsonElement root = summary.RootElement;
        Assert.Equal((0, 1, 1, 1), (root.GetProperty("clearCount").GetInt32(), root.GetProperty("progress").GetInt32(),
            root.GetProperty("nextStageId").GetInt32(), root.GetProperty("stage").GetInt32()));
    }

    [Fact]
    public void ALongAutoplayRunClosesEveryInterstitialAndKeepsClearing()
    {
        // An interstitial follows the third clear; the bot closes it with a tap on its close button.
        ProgramRunner.Result run = ProgramRunner.Run(TimeSpan.FromMinutes(5),
            "--headless", "--autoplay", "--frames", "30000", "--data-dir", ProgramRunner.TempFolder());
        Assert.True(run.ExitCode == 0, run.StandardError);
        using JsonDocument summary = JsonDocument.Parse(run.LastLine);
        int clears = summary.RootElement.GetProperty("clearCount").GetInt32();
        int shown = run.StandardError.Split("ad overlay shown: Interstitial").Length - 1;
        int closed = run.StandardError.Split("ad overlay closed: Interstitial").Length - 1;
        Assert.True(clears >= 7, $"the bot stopped after {clears} clears: {run.LastLine}");
        Assert.True(shown >= 2, $"only {shown} interstitials in {clears} clears");
        Assert.InRange(closed, shown - 1, shown);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames N")]
    [InlineData(new[] { "--stage", "zero" }, "--stage needs a positive whole number")]
    [InlineData(new[] { "--fly" }, "unknown option: --fly")]
    [InlineData(new[] { "--headless", "--frames", "5", "--stage", "51" }, "--stage must be a stage from 1 to 50, not 51")]
    [InlineData(new[] { "--headless", "--frames", "5", "--stage", "0" }, "--stage must be a stage from 1 to 50, not 0")]
    [InlineData(new[] { "--frames", "30", "--screenshot", "x.png", "--screenshot-frame", "31" }, "--screenshot-frame 31 is after the last frame (--frames 30)")]
    [InlineData(new[] { "--frames", "30", "--screenshot", "x.png" }, "--screenshot-frame 60 is after the last frame (--frames 30)")]
    [InlineData(new[] { "--headless", "--frames", "5", "--seed", "many" }, "--seed needs a whole number")]
    [InlineData(new[] { "--headless", "--frames", "30", "--data-dir", "" }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--headless", "--frames", "30", "--data-dir", "  " }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--headless", "--frames", "30", "--data-dir" }, "--data-dir needs a value")]
    public void BadOptionsAreRefusedWithAClearMessage(string[] args, string message)
    {
        ProgramRunner.Result run = ProgramRunner.Run(Limit, args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.StandardError);
    }

    [Fact]
    public void TheWindowShowsTheBoardTheCubesTheScoreAndTheBanner()
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        string folder = ProgramRunner.TempFolder();
        string shot = Path.Combine(folder, "stage1.png");
        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--stage", "1", "--data-dir", folder, "--screenshot", shot, "--screenshot-frame", "120");
        Assert.True(run.ExitCode == 0, run.StandardError);
        var picture = new Screenshot(shot);

        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 50, "the window looks blank");
        Assert.True(picture.Count(0.1f, 0.35f, 0.9f, 0.75f, Screenshot.IsBoard) > 20_000, "no board in the middle of the window");
        Assert.True(picture.Count(0.25f, 0.3f, 0.75f, 0.6f, Screenshot.IsRed) > 300, "no red cubes of the heart picture on the board");
        Assert.True(picture.Count(0.3f, 0.02f, 0.7f, 0.12f, Screenshot.IsWhite) > 300, "no score label at the top");
        Assert.True(picture.Count(0f, 0.93f, 1f, 1f, Screenshot.IsBannerYellow) > 10_000, "no banner strip at the bottom");
        Assert.True(picture.Count(0f, 0.86f, 1f, 0.91f, DataFolderProgramTests.IsNotice) < 100, "a save notice over a folder that saves");
    }

    [Fact]
    public void TheBotClearsAStageInTheRealWindow()
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        string folder = ProgramRunner.TempFolder();
        string shot = Path.Combine(folder, "autoplay.png");
        ProgramRunner.Result run = ProgramRunner.Run(TimeSpan.FromMinutes(4),
            "--autoplay", "--until-clear", "--frames", "5400", "--data-dir", folder, "--screenshot", shot, "--screenshot-frame", "90");
        Assert.True(run.ExitCode == 0, run.StandardError);
        using JsonDocument summary = JsonDocument.Parse(run.LastLine);
        Assert.True(summary.RootElement.GetProperty("clearCount").GetInt32() >= 1, "no clear within the bound: " + run.LastLine);

        var picture = new Screenshot(shot);
        Assert.True(picture.Count(0.1f, 0.35f, 0.9f, 0.75f, Screenshot.IsBoard) > 20_000, "no board");
        Assert.True(picture.Count(0.1f, 0.3f, 0.9f, 0.75f, Screenshot.IsRed) > 100, "no cubes");
        Assert.True(picture.Count(0.3f, 0.02f, 0.7f, 0.12f, Screenshot.IsWhite) > 300, "no score label");
        Assert.True(picture.Count(0f, 0.93f, 1f, 1f, Screenshot.IsBannerYellow) > 10_000, "no banner strip");
    }

    public static TheoryData<string, string, string> BrokenConfigurations => new()
    {
        { "{ \"Cube\": { \"Offset\": 0.05, ", "is not valid at line", "GameConfig (content/Resources/GameConfig.json)" },
        { "{ \"Cube\": { \"EraseCountPerFrame\": 0 } }", "Cube.EraseCountPerFrame must be at least 1, not 0", "refused" },
        { "{ \"Stage\": { \"Count\": 51 } }", "Stage.Count is 51, but there is no stage file for stage 51", "refused" },
    };

    [Theory]
    [MemberData(nameof(BrokenConfigurations))]
    public void AnUnusableGameConfigStopsTheRunWithOneMessage(string config, string reason, string context)
    {
        string content = ProgramRunner.CopyOfContent();
        File.WriteAllText(Path.Combine(content, "Resources", "GameConfig.json"), config);
        ProgramRunner.Result run = ProgramRunner.RunWith(Limit, content, "--headless", "--frames", "5", "--data-dir", ProgramRunner.TempFolder());

        Assert.Equal(1, run.ExitCode);
        string[] lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(lines);
        Assert.Contains(reason, line);
        Assert.Contains(context, line);
        Assert.DoesNotContain("missing", line);
    }

    public static TheoryData<string, string> UnwritableScreenshots => new()
    {
        { "parent is a file", "taken.txt/shot.png" },
        { "target is a folder", "folder" },
    };

    [Theory]
    [MemberData(nameof(UnwritableScreenshots))]
    public void AScreenshotThatCannotBeWrittenEndsTheRunWithAnError(string why, string target)
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        string folder = ProgramRunner.TempFolder();
        File.WriteAllText(Path.Combine(folder, "taken.txt"), "a file, not a folder");
        Directory.CreateDirectory(Path.Combine(folder, "folder"));
        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--data-dir", folder, "--screenshot", Path.Combine(folder, target), "--screenshot-frame", "3");

        Assert.True(run.ExitCode == 1, $"{why}: exit {run.ExitCode}\n{run.StandardError}");
        Assert.Contains("could not save the screenshot", run.StandardError);
        Assert.DoesNotContain("screenshot saved", run.StandardError);
    }

    [Fact]
    public void TheWindowSaysInOneLineWhetherThereIsSoundAndTheAudioLibraryStaysQuiet()
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        ProgramRunner.Result run = ProgramRunner.Run(Limit, "--frames", "3", "--data-dir", ProgramRunner.TempFolder());

        Assert.True(run.ExitCode == 0, run.StandardError);
        string[] lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.StartsWith("WARNING: AUDIO", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("audio device", StringComparison.Ordinal));
    }
}
