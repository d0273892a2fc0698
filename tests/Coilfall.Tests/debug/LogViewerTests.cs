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
    [InlineData(true, 10f, 250f, 480f)] // from the left edge to the right strip
    [InlineData(true, 23f, 441f)]
    [InlineData(false, 24f, 480f)] // the edge strip ends before 24
    [InlineData(false, 50f, 250f, 480f)] // near the edge, but where a drag of the magnet may begin
    [InlineData(false, 150f, 10f, 480f)] // a drag that passes over the edge began as the game's
    [InlineData(false, 10f, 440f)] // the right strip begins after width - 100
    [InlineData(false, 10f, 250f, -250f, 480f)] // lifted halfway: the swipe starts over
    [InlineData(true, 10f, 250f, -10f, 480f)] // lifted halfway and pressed again at the edge: a new swipe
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
        GuiElement[] logButtons = elements.Where(e => e.Kind == GuiElementKind.Button && e.Text is not ("Reset" or "Close")).ToArray();
        Assert.Equal(["Network", "BasicLog"], logButtons.Select(b => b.Text));
        // Tabs in a row along the top, left to right, each tall enough for a finger.
        Assert.All(logButtons, b => Assert.True(b.Rect.Y < 60 && b.Rect.Height >= 44, $"{b.Text} at {b.Rect}"));
        Assert.True(logButtons[0].Rect.XMax <= logButtons[1].Rect.X);
        // The basic log is shown even though it came second.
        GuiElement box = Assert.Single(elements, e => e.Kind == GuiElementKind.Box);
        Assert.Equal(viewer.ShowLog!.Output, box.Text);
        Assert.Contains("<color=yellow>basic warning</color>", box.Text, StringComparison.Ordinal);
        Assert.True(box.Rect.Y >= logButtons.Max(b => b.Rect.YMax), "the text lies under the tabs");
        Assert.InRange(box.Rect.XMax, 160f, 540f);
        Assert.True(box.Rect.YMax <= 914, "the text runs under the buttons");
        Assert.Equal(new GuiRect(380, 920, 78, 38), elements.Single(e => e.Text == "Reset").Rect);
        Assert.Equal(new GuiRect(460, 920, 78, 38), elements.Single(e => e.Text == "Close").Rect);

        world.TapButton("Network");
        GuiElement shown = world.Frame().Single(e => e.Kind == GuiElementKind.Box);

        Assert.Same(network, viewer.ShowLog);
        Assert.Equal("LogName: Network\n" + new string('=', 57) + "\nrequest", shown.Text);
        // Readable text: never below 14 pixels, wrapped inside the box where a line is longer.
        Assert.InRange(viewer.TextFontSize, 14f, 18f);
        float inner = shown.Rect.Width - 2 * world.Gui.Skin.Box.Padding;
        var layout = RichTextLayout.Build(shown.Text, inner, viewer.TextFontSize, default, MeasuringGuiPainter.Instance);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= inner + 0.5f, "a line runs out of the box"));
    }

    [Fact]
    public void TheViewerButtonsKeepClearOfTheBannerSoCloseCanBePressed()
    {
        using var world = new DebugLogWorld(isDebugMode: true);
        // A phone: 47 pixels of notch at the top, 34 of home bar at the bottom.
        Screen.Width = 390;
        Screen.Height = 844;
        Screen.SetSafeArea((0, 34, 390, 763));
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
        // The opaque panel and all it holds lie inside the safe area and above the banner.
        Assert.Equal(new GuiRect(0, 47, 390, bannerTop - 47), viewer.PanelRect);
        Assert.NotEmpty(elements);
        Assert.All(elements.Where(e => e.Kind != GuiElementKind.Group), e => Assert.True(e.Rect.Y >= 47 && e.Rect.YMax <= bannerTop && e.Rect.X >= 0 && e.Rect.XMax <= 390,
            $"{e.Kind} {e.Text} at {e.Rect} leaves the panel"));
        Assert.True(viewer.TextFontSize >= 14f);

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
        world.Drag(At(10), [At(300), At(520)], lift: false);
        world.TouchUp();
        LogViewer viewer = LogViewer.Instance!;
        Assert.True(viewer.IsShowLog);
        return viewer;
    }
}
