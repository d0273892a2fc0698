using System.Numerics;
using Coilfall.Engine.ImmediateGui;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Ads;
using QV;

namespace Orvel.Coilfall.Tests.Debug;

[Collection("Global state")]
public sealed class LogViewerTests
{
    private const float Y = 500f;

    private static Vector2 At(float x) => new(x, Y);

    /// <summary>Swipes as x positions: the press, then the moves; a negative x lifts and presses again at -x.</summary>
    [Theory]
    [InlineData(true, 50f, 250f, 480f)] // left strip to right strip
    [InlineData(true, 99f, 441f)]
    [InlineData(false, 100f, 480f)] // the strip ends before 100
    [InlineData(false, 150f, 300f, 480f)] // starts outside the left strip
    [InlineData(true, 150f, 50f, 480f)] // held in the strip, though the press began outside it
    [InlineData(false, 50f, 440f)] // the right strip begins after width - 100
    [InlineData(false, 50f, 250f, -250f, 480f)] // lifted halfway: the swipe starts over
    public void OnlyASwipeFromTheLeftStripToTheRightStripOpensTheOverlay(bool opens, float start, params float[] moves)
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        QVDebug.Log("x");
        world.Frame();
        LogViewer viewer = LogViewer.Instance!;

        var pending = new List<Vector2>();
        float from = start;
        foreach (float m in moves)
        {
            if (m < 0)
            {
                world.Drag(At(from), pending, lift: true);
                pending.Clear();
                from = -m;
                continue;
            }
            pending.Add(At(m));
        }
        world.Drag(At(from), pending, lift: false);

        Assert.Equal(opens, viewer.IsShowLog);
        Assert.DoesNotContain(world.Gui.LastElements, e => !opens && e.Kind == GuiElementKind.Button);
    }

    [Fact]
    public void TheOpenOverlayListsTheLogsAndShowsTheChosenOne()
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        var network = new QVDebug("Network", true);
        network.AddLog("request");
        QVDebug.LogWarning("basic warning");
        new QVDebug("Hidden", false).AddLog("not listed");
        LogViewer viewer = Open(world);

        IReadOnlyList<GuiElement> elements = world.Frame();

        Assert.Equal(["Network", "BasicLog"], viewer.DebugList.Select(d => d.LogName));
        GuiElement[] logButtons = elements.Where(e => e.Kind == GuiElementKind.Button && e.Rect.X < 150).ToArray();
        Assert.Equal(["Network", "BasicLog"], logButtons.Select(b => b.Text));
        Assert.All(logButtons, b => Assert.Equal((150f, 80f), (b.Rect.Width, b.Rect.Height)));
        // The basic log is shown even though it came second.
        GuiElement box = Assert.Single(elements, e => e.Kind == GuiElementKind.Box);
        Assert.Equal(viewer.ShowLog!.Output, box.Text);
        Assert.Contains("<color=yellow>basic warning</color>", box.Text, StringComparison.Ordinal);
        Assert.InRange(box.Rect.XMax, 160f, 540f);
        Assert.Equal(new GuiRect(460, 880, 78, 38), elements.Single(e => e.Text == "Reset").Rect);
        Assert.Equal(new GuiRect(460, 920, 78, 38), elements.Single(e => e.Text == "Close").Rect);

        world.TapButton("Network");
        GuiElement shown = world.Frame().Single(e => e.Kind == GuiElementKind.Box);

        Assert.Same(network, viewer.ShowLog);
        Assert.Equal("LogName: Network\n" + new string('=', 57) + "\nrequest", shown.Text);
        // The separator fits on one line of the box: three lines, none wrapped.
        var layout = RichTextLayout.Build(shown.Text, shown.Rect.Width - 2 * world.Gui.Skin.Box.Padding, viewer.TextFontSize, default, MeasuringGuiPainter.Instance);
        Assert.Equal(3, layout.Lines.Count);
    }

    [Fact]
    public void TheViewerButtonsKeepClearOfTheBannerSoCloseCanBePressed()
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        AdMediationSdk ads = AdMediationSdk.Of(world.Host.Runtime);
        ads.Settings.FailLoads = false;
        ads.Settings.LoadSeconds = 0.1;
        ads.Init("0a1b2c3d");
        ads.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);
        Assert.True(world.Host.StepUntil(() => ads.VisibleBannerRect is not null, 60));
        QVDebug.Log("x");
        LogViewer viewer = Open(world);

        IReadOnlyList<GuiElement> elements = world.Frame();
        float bannerTop = Screen.Height - ads.VisibleBannerRect!.Value.YMax; // in window pixels, y down
        Assert.All(elements.Where(e => e.Text is "Reset" or "Close"), b => Assert.True(b.Rect.YMax <= bannerTop, $"{b.Text} lies in the banner strip"));

        world.TapButton("Close");

        Assert.False(viewer.IsShowLog);
    }

    [Fact]
    public void ResetClearsEveryRegisteredLogAndCloseClosesTheOverlay()
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        var other = new QVDebug("Other", true);
        other.AddLog("line");
        other.AddKey("k", "v");
        QVDebug.Log("basic");
        LogViewer viewer = Open(world);

        world.TapButton("Reset");

        Assert.All(viewer.DebugList, d => Assert.Equal("LogName: " + d.LogName + "\n", d.Output));
        Assert.True(viewer.IsShowLog);
        Assert.Equal("LogName: BasicLog\n", world.Frame().Single(e => e.Kind == GuiElementKind.Box).Text);

        world.TapButton("Close");

        Assert.False(viewer.IsShowLog);
        Assert.False(viewer.IsLeftOver);
        Assert.Empty(world.Frame());
    }

    [Fact]
    public void OnlyTheBasicLogBecomesTheShownLog()
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        QVDebug.Log("x");
        world.Frame();
        LogViewer viewer = LogViewer.Instance!;
        QVDebug basic = viewer.ShowLog!;

        _ = new QVDebug("Later", true);
        viewer.Add(new QVDebug("Unlisted", false));

        Assert.Same(basic, viewer.ShowLog);
        Assert.Equal(["BasicLog", "Later", "Unlisted"], viewer.DebugList.Select(d => d.LogName));
    }

    private static LogViewer Open(DebugLogWorld world)
    {
        world.Frame();
        world.Drag(At(20), [At(300), At(520)], lift: false);
        world.TouchUp();
        LogViewer viewer = LogViewer.Instance!;
        Assert.True(viewer.IsShowLog);
        return viewer;
    }
}
