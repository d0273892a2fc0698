using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.Sdk.Analytics;
using Coilfall.Engine.Storage;
using Coilfall.Engine.UI;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;
using R3;
using EngineScene = Coilfall.Engine.Core.Scene;

namespace Orvel.Coilfall.Tests.Game.Scenes;

/// <summary>The whole game, booted from the real scenes, played by the autoplay bot.</summary>
[Collection("Global state")]
public sealed class GameCycleTests
{
    private const int FramesPerStage = 60 * 240;

    /// <summary>Notes, frame by frame, what the game did.</summary>
    private sealed class Journal
    {
        public readonly List<string> Lines = new();
        public readonly List<List<long>> EraseFrames = new();
        private GameState? lastState;
        private string? lastStage;
        private int seenEvents;
        private int seenProgression;
        private int seenAdCalls;

        public void Observe(MainGameScene? scene)
        {
            if (scene is null)
            {
                return;
            }
            string? stage = scene.Stage?.Name;
            if (stage != lastStage && stage is not null)
            {
                Lines.Add($"stage {stage}");
                lastStage = stage;
            }
            if (scene.State != lastState)
            {
                lastState = scene.State;
                Lines.Add($"state {scene.State}");
                if (scene.State == GameState.Result)
                {
                    UserSaveData saved = UserSaveData.Load();
                    Lines.Add($"saved {saved.ClearCount} {saved.Progress} {saved.NextStageId}");
                    Lines.Add($"result screen {MainGameUiScene.Instance!.ResultScreen.SceneObject.ActiveSelf}");
                    var frames = new List<long>();
                    EraseFrames.Add(frames);
                    foreach (CubeDotModel dot in MainGameModel.Instance.Dots.Where(d => d.IsAlive))
                    {
                        dot.OnEraseAsObservable().Take(1).Subscribe(_ => frames.Add(GameTime.FrameCount));
                    }
                }
            }
            IReadOnlyList<AnalyticsEvent> events = EventAnalyticsSdk.Events;
            for (; seenEvents < events.Count; seenEvents++)
            {
                Lines.Add($"event {events[seenEvents]}");
            }
            IReadOnlyList<ProgressionAnalyticsCall> calls = ProgressionAnalyticsSdk.Calls;
            for (; seenProgression < calls.Count; seenProgression++)
            {
                Lines.Add($"progression {calls[seenProgression]}");
            }
            IReadOnlyList<AdSdkCall> ads = AdMediationSdk.Current.Calls;
            for (; seenAdCalls < ads.Count; seenAdCalls++)
            {
                if (ads[seenAdCalls].Kind == AdSdkCallKind.ShowInterstitial)
                {
                    Lines.Add("interstitial");
                }
            }
        }
    }

    private static MainGameScene? Scene(GameTestContext context) => Scene(context.Host);

    private static MainGameScene? Scene(HeadlessHost host)
    {
        foreach (EngineScene scene in host.Runtime.Scenes.LoadedScenes)
        {
            if (scene.FindComponent<MainGameScene>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static bool Run(GameTestContext context, Journal journal, Func<bool> until, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until())
            {
                return true;
            }
            context.Host.Step();
            journal.Observe(Scene(context));
        }
        return until();
    }

    /// <summary>Presses the debug panel's CLEAR button the way a finger does.</summary>
    private static void PressDebugClear()
    {
        var button = MainGameUiScene.Instance!.GameScreen.DebugPanel.ClearButton!;
        System.Numerics.Vector2 centre = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        TouchInput.Inject.PointerDown(centre);
        TouchInput.Inject.PointerUp(centre);
    }

    [Theory]
    [InlineData(true, false)]   // the bot plays through the drag input
    [InlineData(false, false)]  // the debug CLEAR button ends each stage, so the cycle itself is checked quickly
    [InlineData(false, true)]   // the same with the debug switch that hides interstitials
    public void ThreeClearsAreEachSavedReportedShownErasedAndFollowedByTheNextStage(bool bot, bool hideAds)
    {
        using var context = new GameTestContext();
        var journal = new Journal();
        string[] args = bot ? new[] { "--headless", "--frames", "1", "--autoplay" } : new[] { "--headless", "--frames", "1", "--debug" };
        GameApplication.Start(context.Host.Runtime, CommandLine.Parse(args));
        MainGameModel.IsHideDebug = hideAds;
        Assert.True(Run(context, journal, () => Scene(context)?.Stage is not null, 300), "the game did not reach its first stage");
        Assert.Equal(30, context.Host.Runtime.TargetFrameRate);

        for (int clear = 1; clear <= 3; clear++)
        {
            int target = clear;
            if (!bot)
            {
                Run(context, journal, () => false, 30);
                PressDebugClear();
            }
            Assert.True(Run(context, journal, () => MainGameModel.Instance.ClearCount == target && Scene(context)!.State == GameState.Game, FramesPerStage * 2),
                $"the bot did not clear stage {clear}: score {MainGameModel.Instance.Play.Score}/{MainGameModel.Instance.Play.TargetScore}");
        }
        Run(context, journal, () => false, 5);

        string[] lines = journal.Lines.ToArray();
        int appOpen = Array.FindIndex(lines, l => l == "event app_open");
        int boot = Array.FindIndex(lines, l => l.StartsWith("event Boot", StringComparison.Ordinal));
        Assert.True(appOpen >= 0 && boot > appOpen, "app-open must come before the boot event:\n" + string.Join('\n', lines));
        Assert.Contains("progression DesignEvent Boot", lines);

        // Each clear: saved, then the two clear-count events, then the result screen, then the next stage.
        for (int clear = 1; clear <= 3; clear++)
        {
            int saved = Array.IndexOf(lines, $"saved {clear} {clear + 1} {clear + 1}");
            Assert.True(saved > 0, $"clear {clear} was not saved as expected:\n" + string.Join('\n', lines));
            Assert.Equal("result screen True", lines[saved + 1]);
            Assert.Contains(lines, l => l.StartsWith("event ResultScene(StageNumber=" + clear, StringComparison.Ordinal));
            Assert.Contains($"stage Stage{clear + 1:D3}", lines);
        }
        Assert.Equal(hideAds ? Array.Empty<string>() : new[] { "interstitial" }, lines.Where(l => l == "interstitial"));
        if (!hideAds)
        {
            int interstitial = Array.IndexOf(lines, "interstitial");
            Assert.True(interstitial > Array.IndexOf(lines, "saved 3 4 4") && interstitial < Array.IndexOf(lines, "stage Stage004"), "the interstitial follows the third clear");
        }

        // The remaining cubes glide off in batches of EraseCountPerFrame, one batch per frame.
        int perFrame = GameConfig.Instance.Cube.EraseCountPerFrame;
        foreach (List<long> frames in journal.EraseFrames)
        {
            var batches = frames.GroupBy(f => f).OrderBy(g => g.Key).ToList();
            Assert.All(batches.SkipLast(1), b => Assert.Equal(perFrame, b.Count()));
            Assert.All(batches.Zip(batches.Skip(1)), pair => Assert.Equal(pair.First.Key + 1, pair.Second.Key));
        }

        // A restart of the program (a fresh engine over the same data folder) continues from the saved progress.
        KeyValueStore.Default = KeyValueStore.Open(context.DataFolder);
        HeadlessHost restarted = HeadlessHost.Start();
        GameApplication.Start(restarted.Runtime, CommandLine.Parse(new[] { "--headless", "--frames", "1" }));
        Assert.True(restarted.StepUntil(() => Scene(restarted)?.Stage is not null, 300));
        Assert.Equal("Stage004", Scene(restarted)!.Stage!.Name);
        Assert.Equal((3, 4), (MainGameModel.Instance.ClearCount, MainGameModel.Instance.Progress));
    }

    [Fact]
    public void AResetReportsItselfAndReloadsTheSameStageWithoutTouchingTheSave()
    {
        using var context = new GameTestContext();
        var journal = new Journal();
        GameApplication.Start(context.Host.Runtime, CommandLine.Parse(new[] { "--headless", "--frames", "1" }));
        Assert.True(Run(context, journal, () => Scene(context)?.Stage is not null, 300));
        Run(context, journal, () => false, 30);
        StageController before = Scene(context)!.Stage!;
        string savedBefore = UserSaveData.Load().NextStageId + "/" + UserSaveData.Load().ClearCount;
        int eventsBefore = EventAnalyticsSdk.Events.Count;
        int progressionBefore = ProgressionAnalyticsSdk.Calls.Count;

        Button reset = MainGameUiScene.Instance!.GameScreen.GetComponentInChildren<Button>()!;
        System.Numerics.Vector2 centre = reset.GetComponent<RectTransform>()!.ScreenRect.Center;
        TouchInput.Inject.PointerDown(centre);
        TouchInput.Inject.PointerUp(centre);
        Run(context, journal, () => Scene(context)!.Stage != before && Scene(context)!.Stage is not null, 120);

        Assert.True(before.IsDestroyed);
        Assert.Equal("Stage001", Scene(context)!.Stage!.Name);
        Assert.Equal(savedBefore, UserSaveData.Load().NextStageId + "/" + UserSaveData.Load().ClearCount);
        Assert.Equal(new[] { "GameScene(ClickButton=Reset)", "GameScene(ResetStage=1)" }, EventAnalyticsSdk.Events.Skip(eventsBefore).Select(e => e.ToString()));
        Assert.Equal(new[] { "DesignEvent ClickButton", "ProgressionEvent Complete Reset", "DesignEvent ResetStage", "ProgressionEvent Complete 1" },
            ProgressionAnalyticsSdk.Calls.Skip(progressionBefore).Select(c => c.ToString()));
    }
}
