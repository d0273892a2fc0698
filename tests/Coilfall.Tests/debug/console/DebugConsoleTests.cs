/*
 * Runs the game with its debug console and checks the console's panel, the game's options in it,
 * the canvas adaptation and the option groups. Each test opens a DebugToolsWorld with debug on or
 * off, acts through UI clicks, SROptions.Current or DebugConsole, and steps the host so that the
 * effects come through before it asserts. The console, the options, the models and the ad SDK are
 * all reached through static members, so the tests share the "Global state" collection and dispose
 * of their world at the end.
 */
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Sdk.DebugConsole;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Debug.Console;

[Collection("Global state")]
public sealed class DebugConsoleTests
{
    [Fact]
    public void TheTriggerOpensThePanelWithTheGamesOptionsAndTimeScaleStepsThroughItsRange()
    {
        using var world = new DebugToolsWorld(debug: true);
        Assert.False(DebugConsole.IsPanelVisible);
        SceneObject trigger = world.Find("SRDebugger/Trigger/SR_ButtonContainer");
        Assert.Equal(SRDebugSupporter.TriggerSize, trigger.GetComponent<RectTransform>()!.sizeDelta);

        // Opens the panel by a real click on the trigger and not by ShowPanel, so the button's own
        // wiring is tested too.
        world.Click(trigger.GetComponentInChildren<Button>()!);

        Assert.True(DebugConsole.IsPanelVisible);
        Assert.Equal(["TimeScale", "セーブデータ削除", "デバッグメニュー", "ステージクリア", "タイトルに戻る", "デバッグ非表示", "Report a bug"],
            DebugConsole.Panel!.ShownOptions.Select(o => o.DisplayName));
        Assert.All(DebugConsole.Panel.ShownOptions, o => Assert.Equal(SROptions.GeneralCategory, o.Category));
        OptionDefinition timeScale = DebugConsole.Options.Find("TimeScale")!;
        Assert.Equal((0.0, 4.0, 0.5), (timeScale.Min, timeScale.Max, timeScale.Step));

        SceneObject row = DebugToolsWorld.PanelRow("TimeScale");
        Button up = DebugToolsWorld.FindBelow(row, "Increase")!.GetComponent<Button>()!;
        Button down = DebugToolsWorld.FindBelow(row, "Decrease")!.GetComponent<Button>()!;
        var seen = new List<double>();
        // Starting from 1 in steps of 0.5, the sixth press reaches 4. The last two must stay
        // there.
        for (int i = 0; i < 8; i++)
        {
            world.Click(up);
            seen.Add(GameTime.TimeScale);
        }
        Assert.Equal([1.5, 2, 2.5, 3, 3.5, 4, 4, 4], seen);
        // The label is read after a step because it follows the value on a frame, not on the
        // click.
        world.Host.Step();
        Assert.Equal("4", DebugToolsWorld.FindBelow(row, "Value")!.GetComponent<Text>()!.text);

        // Eight presses take the scale from 4 to 0, and the ninth checks that it doesn't go
        // negative.
        for (int i = 0; i < 9; i++)
        {
            world.Click(down);
        }
        Assert.Equal(0, GameTime.TimeScale);
        double before = GameTime.Time;
        // At scale 0 frames still run but game time stands still, so the two readings must be
        // exactly equal.
        world.Host.Step(30);
        Assert.Equal(before, GameTime.Time);
    }

    [Fact]
    public void TimeScaleChangesHowFastTheGameRuns()
    {
        using var world = new DebugToolsWorld(debug: true);
        // Returns how much game time passes in 60 frames. The frame count is the same for both
        // scales, so the scale alone makes the difference.
        double Elapsed()
        {
            double start = GameTime.Time;
            world.Host.Step(60);
            return GameTime.Time - start;
        }

        SROptions.Current.TimeScale = 1;
        double normal = Elapsed();
        SROptions.Current.TimeScale = 2;
        double doubled = Elapsed();
        // Compared to three decimals, as the times are sums of many small steps.
        Assert.Equal(normal * 2, doubled, 3);
    }

    [Fact]
    public void AReleaseBuildHasNoConsoleNoOptionsAndNoSupporter()
    {
        var lines = new List<string>();
        void Collect(LogLevel level, string message) => lines.Add(message);
        // Subscribed before the world is built so that messages from start-up are caught. The
        // event is static, so the finally block has to remove the handler.
        EngineLog.MessageLogged += Collect;
        try
        {
            using var world = new DebugToolsWorld(debug: false);
            Assert.False(DebugConsole.IsInitialized);
            Assert.Empty(DebugConsole.Options.Options);
            Assert.Null(SRDebugSupporter.Current);
            Assert.Null(DebugMenuBase.Current);
            // Find throws when the object isn't in the scene, so the exception is the proof that
            // the console's root was not created.
            Assert.Throws<InvalidOperationException>(() => world.Find(DebugConsole.RootObjectName));
            Assert.False(MainGameUiScene.Instance!.GameScreen.DebugPanel.Root!.ActiveSelf);
        }
        finally
        {
            EngineLog.MessageLogged -= Collect;
        }
        Assert.DoesNotContain("Begin SRDebugSupporter", lines);
    }

    [Fact]
    public void EveryConsoleCanvasIsAdaptedOnceAndKeepsItsChildrenInsideTheSafeArea()
    {
        using var world = new DebugToolsWorld(debug: true);
        SRDebugSupporter supporter = SRDebugSupporter.Current!;
        // Until the panel is first shown, the trigger's canvas is the only one to adapt.
        CanvasScaler triggerScaler = Assert.Single(supporter.CanvasScalers);
        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, SRDebugSupporter.Resolution), (triggerScaler.uiScaleMode, triggerScaler.referenceResolution));

        // The panel's canvas appears later, with three children of its own: it is adapted when the root's child count changes.
        DebugConsole.ShowPanel();
        SceneObject panel = DebugConsole.Panel!.SceneObject;
        string[] before = panel.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(3, before.Length);
        // The child names were taken before this step, because adapting moves the three children
        // under one new node. The checks below compare names and order against that list.
        world.Host.Step(2);
        Assert.Equal(2, supporter.CanvasScalers.Count);
        SceneObject safe = Assert.Single(panel.Transform.Children).SceneObject;
        Assert.Equal("SafeAre", safe.Name);
        Assert.Equal(before, safe.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("Default", panel.GetComponent<Canvas>()!.sortingLayerName);

        // Hiding and showing again changes nothing: no canvas is adapted twice.
        DebugConsole.HidePanel();
        world.Host.Step(2);
        DebugConsole.ShowPanel();
        world.Host.Step(2);
        Assert.Equal(2, supporter.CanvasScalers.Count);
        Assert.Single(panel.Transform.Children);
    }

    [Fact]
    public void ClearGameFillsTheScoreToTheTargetAndHideAdStopsInterstitialsAndTheBanner()
    {
        using var world = new DebugToolsWorld(debug: true);
        MainGamePlayModel play = MainGameModel.Instance.Play;
        // With a target of 10 and a score of 3, ClearGame must raise the score to 10.
        play.SetTargetScore(10);
        play.Score = 3;
        SROptions.Current.ClearGame();
        Assert.Equal(10, play.Score);

        // Waits for a banner first, so that HideAd has one to hide.
        Assert.True(world.Host.StepUntil(() => global::Coilfall.Engine.Sdk.Ads.AdMediationSdk.Current.IsBannerVisible, 600), "the banner never showed");
        SROptions.Current.HideAd();
        Assert.True(MainGameModel.IsHideDebug);
        Assert.Contains(global::Coilfall.Engine.Sdk.Ads.AdMediationSdk.Current.Calls, c => c.Kind == global::Coilfall.Engine.Sdk.Ads.AdSdkCallKind.HideBanner);
    }

    [Fact]
    public void AfterHideAdTheBannerStaysHiddenThroughAReturnToTheTitle()
    {
        using var world = new DebugToolsWorld(debug: true);
        var sdk = global::Coilfall.Engine.Sdk.Ads.AdMediationSdk.Current;
        Assert.True(world.Host.StepUntil(() => sdk.IsBannerVisible, 600), "the banner never showed");
        SROptions.Current.HideAd();
        // The banner must be gone before the return to the title, or the later checks would not
        // test its coming back.
        Assert.False(sdk.IsBannerVisible);

        SROptions.Current.ReturnTitle();
        Assert.True(world.Host.StepUntil(() => world.ActiveScene == "Boot", 60), "no return to the title");
        // Counts the loads recorded so far. Two are needed: the first banner's and one for the
        // return to the title.
        int loads = sdk.Calls.Count(c => c.Kind == global::Coilfall.Engine.Sdk.Ads.AdSdkCallKind.LoadBanner);
        // The loop's condition both samples the banner and ends the loop, so "seen" stays true if
        // it was visible on a single frame.
        bool seen = false;
        // The boot scene loads a fresh banner; watch every frame until it has arrived and well after.
        for (int i = 0; i < 600 && !(seen = sdk.IsBannerVisible); i++)
        {
            world.Host.Step();
        }
        Assert.True(loads >= 2, "the return to the title loaded no banner");
        // The loaded state shows that the new banner did arrive and was held back, and was not
        // just still loading.
        Assert.Equal(global::Coilfall.Engine.Sdk.Ads.AdBannerState.Loaded, sdk.BannerState);
        Assert.False(seen, "the banner came back after the return to the title");
        // Even a direct request to show the banner must be refused after HideAd.
        AdNetworkManager.Instance.ShowBanner();
        Assert.False(sdk.IsBannerVisible);
    }

    /// <summary>
    /// A group with one property. Lives becomes an option only while the group is switched on, and
    /// ButtonCategory decides where the switch button is listed.
    /// </summary>
    private sealed class SampleGroup : SRDebugOptionGroup
    {
        protected override string ButtonCategory => "Sample";

        public int Lives { get; set; } = 3;
    }

    [Fact]
    public void AnOptionGroupsSwitchButtonAddsAndRemovesItsOptions()
    {
        using var world = new DebugToolsWorld(debug: true);
        var group = new SampleGroup();
        SRDebugOptionGroup.Add(group);
        // Adding the group registers just its switch button at first, which is why "Lives" is not
        // found yet.
        OptionDefinition button = DebugConsole.Options.Find(SRDebugOptionGroup.SwitchButtonName)!;
        Assert.Equal(("Sample", 0), (button.Category, button.SortPriority));
        Assert.Null(DebugConsole.Options.Find("Lives"));

        // The same button works both ways: the first call adds the group's options and the second
        // removes them.
        button.Invoke();
        Assert.True(group.IsShow);
        Assert.Equal(3, DebugConsole.Options.Find("Lives")!.GetValue());
        button.Invoke();
        Assert.False(group.IsShow);
        Assert.Null(DebugConsole.Options.Find("Lives"));
    }
}
