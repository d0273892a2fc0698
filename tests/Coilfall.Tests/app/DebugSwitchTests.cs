using Coilfall.Engine.Resources;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;
using QV;
using EngineScene = Coilfall.Engine.Core.Scene;

namespace Orvel.Coilfall.Tests.App;

/// <summary>The shipped build is the release one; the command line's --debug switches debug on for one run.</summary>
[Collection("Global state")]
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
