using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.Sdk.DebugConsole;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;
using QV;
using R3;

namespace Orvel.Coilfall.Tests.Debug;

/// <summary>
/// The debug tools as a tester meets them on a phone-shaped screen (390 x 844, a notch of 47 and a
/// home bar of 34 pixels) with the banner at the bottom, driven through the engine's input.
/// </summary>
[Collection("Global state")]
public sealed class DebugToolsOnAPhoneTests
{
    private static DebugToolsWorld Phone() => new(debug: true, "--screen", "390x844", "--safe-area", "0,34,390,763");

    private static Rect ScreenRectOf(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;

    [Fact]
    public void TheMenuEndsAboveTheBannerSoItsLowestRowTakesTheTapAndTheConsoleTriggerStepsAsideWhileItIsOpen()
    {
        using DebugToolsWorld world = Phone();
        AdMediationSdk ads = AdMediationSdk.Current;
        Assert.True(world.Host.StepUntil(() => ads.VisibleBannerRect is not null, 600), "the banner never showed");
        Button trigger = world.Find(DebugConsole.RootObjectName + "/Trigger").GetComponentInChildren<Button>()!;
        Vector2 triggerAt = ScreenRectOf(trigger).Center;
        DebugMenu menu = world.OpenMenu();
        world.Host.Step(2);

        Rect banner = ads.VisibleBannerRect!.Value;
        Rect list = ScreenRectOf(menu.ScrollRect!);
        Assert.True(list.Y >= banner.YMax, $"the list reaches down to {list.Y}, into the banner below {banner.YMax}");
        Assert.True(list.YMax <= 34 + 763, $"the list reaches up to {list.YMax}, into the notch");

        // The trigger is not on screen while the menu is: a tap where it was reaches the menu.
        Assert.False(trigger.IsActiveAndEnabled);
        world.ClickAt(triggerAt);
        Assert.False(DebugConsole.IsPanelVisible);

        // The lowest row showing in the list is a stage button's, down to the list's edge, not the ad's.
        var rows = new List<Button>();
        menu.ScrollRect!.content!.SceneObject.GetComponentsInChildren(rows);
        Rect lowest = rows
            .Select(ScreenRectOf)
            .Where(r => r.YMax > list.Y && r.Y < list.Y + 60)
            .OrderBy(r => r.Y)
            .First();
        ads.ClearRecords();
        world.ClickAt(new Vector2(list.Center.X, MathF.Max(list.Y, lowest.Y) + 3));
        Assert.DoesNotContain(ads.RaisedEvents, e => e.Kind == AdEventKind.BannerClicked);
        Assert.True(world.Host.StepUntil(() => world.ActiveScene == "Boot", 30), "no stage button took the tap");

        // Closed, the menu gives the trigger back.
        menu.Close();
        world.Host.Step();
        Assert.True(trigger.IsActiveAndEnabled);
    }

    [Fact]
    public void TheMenuScrollsWithADragOnItsRowsAndWithTheWheelAndNeitherSteersTheMagnet()
    {
        using DebugToolsWorld world = Phone();
        DragInput drag = MainGameUiScene.Instance!.GameScreen.DragInput!;
        var steered = Vector2.Zero;
        using IDisposable watch = drag.DragAsObservable().Subscribe(v => steered += v);
        DebugMenu menu = world.OpenMenu();
        ScrollRect scroll = menu.ScrollRect!;
        Rect list = ScreenRectOf(scroll);
        PointerInjector inject = TouchInput.Inject;

        // A finger put on a stage button and pushed up the screen scrolls the list and presses nothing.
        var at = new Vector2(list.Center.X, list.Y + 100);
        inject.PointerDown(at);
        world.Host.Step();
        for (int i = 0; i < 10; i++)
        {
            at.Y += 30;
            inject.PointerMove(at);
            world.Host.Step();
        }
        inject.PointerUp(at);
        world.Host.Step(2);
        Assert.True(scroll.ScrollOffset > 250, $"the list scrolled by {scroll.ScrollOffset}");
        Assert.Equal("MainGame", world.ActiveScene);

        // The wheel over the list takes it to its end, where the test settings are within reach.
        inject.Wheel(-200);
        world.Host.Step(2);
        DebugMenuIntContent limit = menu.Groups[DebugMenu.TestGroup].OfType<DebugMenuIntContent>().First();
        Rect field = ScreenRectOf(limit.InputField!);
        Assert.True(field.Y >= list.Y && field.YMax <= list.YMax, "the cube limit's field is still out of sight");
        world.Click(limit.InputField!);
        Assert.True(limit.InputField!.IsFocused);
        // Its "0" is selected on focus: typing 7 gives 7.
        world.Type("7\n");
        world.Host.Step();
        Assert.Equal(7, DotImageGenerator.DebugCubeLimit);

        Assert.Equal(Vector2.Zero, steered);
        Assert.False(drag.IsDragging);
    }

    /// <summary>A swipe across the screen at mid-height, from <paramref name="startX"/> to the right edge.</summary>
    [Theory]
    [InlineData(8f, true)]    // from the very edge: the viewer's gesture, never the magnet's
    [InlineData(60f, false)]  // from the board's side: a drag of the magnet, and no viewer
    public void TheLogViewersOpeningSwipeNeverDragsTheMagnet(float startX, bool opens)
    {
        using var world = new DebugToolsWorld(debug: true);
        QVDebug.Log("a line to read");
        DragInput drag = MainGameUiScene.Instance!.GameScreen.DragInput!;
        var steered = Vector2.Zero;
        using IDisposable watch = drag.DragAsObservable().Subscribe(v => steered += v);
        PointerInjector inject = TouchInput.Inject;
        float y = global::Coilfall.Engine.Platform.Screen.Height / 2f;
        float right = global::Coilfall.Engine.Platform.Screen.Width - 20f;

        inject.PointerDown(new Vector2(startX, y));
        world.Host.Step();
        for (float x = startX; x < right; x += 40f)
        {
            inject.PointerMove(new Vector2(MathF.Min(x + 40f, right), y));
            world.Host.Step();
        }
        inject.PointerUp();
        world.Host.Step(2);

        Assert.Equal(opens, LogViewer.Instance!.IsShowLog);
        if (opens)
        {
            Assert.Equal(Vector2.Zero, steered);
        }
        else
        {
            Assert.True(steered.X > 200, $"the drag moved the magnet by only {steered}");
        }
    }
}
