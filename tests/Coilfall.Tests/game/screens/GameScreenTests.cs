using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Resources;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;
using QV;
using R3;

namespace Orvel.Coilfall.Tests.Game.Screens;

[Collection("Global state")]
public sealed class GameScreenTests
{
    private static void Click(Button button)
    {
        Vector2 centre = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        TouchInput.Inject.PointerDown(centre);
        TouchInput.Inject.PointerUp(centre);
    }

    [Fact]
    public void TheScoreLabelFollowsThePlay()
    {
        using var world = new MainGameWorld(stage: 1);
        GameUI screen = MainGameUiScene.Instance!.GameScreen;
        int target = world.Scene.Stage!.ClearCubeCount;
        Assert.Equal($"0/{target}", screen.Score!.text);
        MainGameModel.Instance.Play.AddScore();
        MainGameModel.Instance.Play.AddScore();
        world.Context.Host.Step();
        Assert.Equal($"2/{target}", screen.Score.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDebugPanelExistsOnlyInDebugBuildsAndTheStageNumberInAll(bool isDebugMode)
    {
        // Set both ways explicitly: the shipped configuration is the release one.
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(AppResources.PathOf(BasicConfig.ConfigName)))!;
        config["isDebugMode"] = isDebugMode;
        AppResources.Override(BasicConfig.ConfigName, config.ToJsonString());
        try
        {
            using var world = new MainGameWorld(stage: 2);
            GameUI.Debug panel = MainGameUiScene.Instance!.GameScreen.DebugPanel;
            Assert.Equal(isDebugMode, panel.Root!.ActiveSelf);
            // The stage number shows in every build, spelt as the result screen spells it.
            Assert.Equal("STAGE 2", panel.StageNumber!.text);
            Assert.True(panel.StageNumber.SceneObject.ActiveInHierarchy, "the stage number is hidden");

            panel.Root.SetActive(true); // even when it is forced into view, the button is not wired outside debug builds
            world.Context.Host.Step();
            Click(panel.ClearButton!);
            world.Context.Host.Step(3);
            Assert.Equal(isDebugMode, MainGameModel.Instance.ClearCount == 1);
        }
        finally
        {
            AppResources.ClearOverride(BasicConfig.ConfigName);
        }
    }

    [Theory]
    [InlineData(0.3, 1)]
    [InlineData(0.6, 2)]
    public void ResetClicksCloserThanHalfASecondResetTheStageOnce(double secondsApart, int expectedResets)
    {
        // Through the scene: every reset starts a new play, which subscribes to the reset stream again.
        using var world = new MainGameWorld(stage: 1);
        GameUI screen = MainGameUiScene.Instance!.GameScreen;
        StageController? shown = world.Scene.Stage;
        int reloads = 0;
        void StepFrames(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                world.Context.Host.Step();
                if (world.Scene.Stage is StageController now && now != shown)
                {
                    reloads++;
                    shown = now;
                }
            }
        }

        Click(screen.ResetButton!);
        StepFrames(2); // the press lands on the next frame, the release (the click) on the one after
        double clickedAt = GameTime.Time;
        while (GameTime.Time < clickedAt + secondsApart - 2 / 60.0 - 1e-6)
        {
            StepFrames(1);
        }
        Assert.Equal(1, reloads);
        Click(screen.ResetButton!);
        StepFrames(30);
        Assert.Equal(expectedResets, reloads);
    }

    public static TheoryData<string, float, float> PressesThatStartOnReset => new()
    {
        // name, drag in screen pixels (x right, y up) at a finger's pace
        { "down onto the board", 0f, -400f },
        { "sideways across the board", -300f, -120f },
    };

    [Theory]
    [MemberData(nameof(PressesThatStartOnReset))]
    public void APressThatStartsOnResetAndDragsNeverSteersTheMagnet(string press, float dx, float dy)
    {
        using var world = new MainGameWorld(stage: 1);
        GameUI screen = MainGameUiScene.Instance!.GameScreen;
        world.Context.Host.Step(30);
        var steps = new List<Vector2>();
        using IDisposable watching = screen.DragInput!.DragAsObservable().Subscribe(steps.Add);
        Vector2 start = screen.ResetButton!.GetComponent<RectTransform>()!.ScreenRect.Center;

        TouchInput.Inject.PointerDown(start);
        world.Context.Host.Step();
        for (int i = 1; i <= 30; i++)
        {
            TouchInput.Inject.PointerMove(start + new Vector2(dx, dy) * (i / 30f));
            world.Context.Host.Step();
        }
        TouchInput.Inject.PointerUp();
        world.Context.Host.Step(5);

        Assert.True(steps.All(v => v == Vector2.Zero), $"a press {press} from RESET steered the magnet by {steps.Aggregate(Vector2.Zero, (a, b) => a + b)}");
        Assert.False(screen.DragInput.IsDragging);
    }

    [Fact]
    public void TheResultScreenSignalsOnceItsDurationHasPassed()
    {
        using var world = new MainGameWorld(stage: 1);
        ResultUI result = MainGameUiScene.Instance!.ResultScreen;
        var signals = new List<double>();
        using IDisposable watching = result.OnNextAsObservable().Subscribe(_ => signals.Add(GameTime.Time));
        double shownAt = GameTime.Time;
        result.Show();
        world.Context.Host.StepSeconds(result.Duration - 0.05);
        Assert.Empty(signals);
        world.Context.Host.StepSeconds(0.1);
        Assert.Single(signals);
        Assert.Equal(shownAt + result.Duration, signals[0], 2);
    }
}
