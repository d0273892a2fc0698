using System.Text.Json;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>The real program, started the way the README starts it.</summary>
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
        string Summary(ProgramRunner.Result run)
        {
            Assert.True(run.ExitCode == 0, run.StandardError);
            using JsonDocument summary = JsonDocument.Parse(run.LastLine);
            JsonElement root = summary.RootElement;
            return $"frames {root.GetProperty("frames")}, score {root.GetProperty("score")}, cleared after {root.GetProperty("firstClearSeconds")} s";
        }

        string first = Summary(ProgramRunner.Run(Limit, Play()));
        string second = Summary(ProgramRunner.Run(Limit, Play()));
        Assert.Equal(first, second);
        Assert.DoesNotContain("cleared after 0 s", first);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames N")]
    [InlineData(new[] { "--stage", "zero" }, "--stage needs a positive whole number")]
    [InlineData(new[] { "--fly" }, "unknown option: --fly")]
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
}
