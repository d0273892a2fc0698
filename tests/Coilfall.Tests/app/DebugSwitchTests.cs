using Coilfall.Engine.Resources;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;
using QV;
using EngineScene = Coilfall.Engine.Core.Scene;

namespace Orvel.Coilfall.Tests.App;

/// <summary>The shipped build is the release one; the command line's --debug switches debug on for one run.</summary>
[Collection("Global state")]
[Trait("Category", "Slow")]
public sealed class DebugSwitchTests
{
    [Fact]
    public void TheShippedConfigurationIsTheReleaseOne()
    {
        BasicConfig shipped = AppResources.Read<BasicConfig>(BasicConfig.ConfigName);
        Assert.False(shipped.IsDebugMode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyTheDebugSwitchShowsTheDebugPanel(bool debug)
    {
        using var context = new GameTestContext();
        // A release configuration has been read before the run starts, as at any launch.
        Assert.False(BasicConfig.Instance!.IsDebugMode);
        string[] args = debug ? ["--headless", "--frames", "1", "--debug"] : ["--headless", "--frames", "1"];
        GameApplication.Start(context.Host.Runtime, CommandLine.Parse(args));
        Assert.True(context.Host.StepUntil(() => FindScene(context)?.Stage is not null, 300), "the game did not reach its first stage");

        Assert.Equal(debug, BasicConfig.Instance!.IsDebugMode);
        Assert.Equal(debug, MainGameUiScene.Instance!.GameScreen.DebugPanel.Root!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWindowShowsTheDebugPanelOnlyWithTheDebugSwitch(bool debug)
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        string folder = ProgramRunner.TempFolder();
        string shot = Path.Combine(folder, "hud.png");
        var args = new List<string> { "--stage", "9", "--data-dir", folder, "--screenshot", shot, "--screenshot-frame", "60" };
        if (debug)
        {
            args.Add("--debug");
        }
        ProgramRunner.Result run = ProgramRunner.Run(TimeSpan.FromMinutes(2), args.ToArray());
        Assert.True(run.ExitCode == 0, run.StandardError);

        // The clear cheat's violet button sits among the labels at the top of the screen.
        int violet = new Screenshot(shot).Count(0f, 0f, 1f, 0.2f, Screenshot.IsDebugViolet);
        if (debug)
        {
            Assert.True(violet > 1000, $"--debug shows no clear button ({violet} violet pixels)");
        }
        else
        {
            Assert.True(violet < 50, $"a player sees the debug panel ({violet} violet pixels)");
        }
    }

    private static MainGameScene? FindScene(GameTestContext context)
    {
        foreach (EngineScene scene in context.Host.Runtime.Scenes.LoadedScenes)
        {
            if (scene.FindComponent<MainGameScene>() is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
