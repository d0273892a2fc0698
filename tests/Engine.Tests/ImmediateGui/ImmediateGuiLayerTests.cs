using System.Numerics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.ImmediateGui;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Tests.ImmediateGui;

[Collection("Global state")]
public sealed class ImmediateGuiLayerTests
{
    /// <summary>A list of ten 100×50 buttons in a 200-high scroll view beside a fixed button.</summary>
    private sealed class Panel : IImmediateGui
    {
        public Vector2 Scroll;
        public List<string> Clicks = new();

        public void OnGui(GuiContext gui)
        {
            gui.BeginHorizontal(200);
            Scroll = gui.BeginScrollView(Scroll, 120, 200);
            for (int i = 0; i < 10; i++)
            {
                if (gui.Button("Item" + i, 100, 50))
                {
                    Clicks.Add("Item" + i);
                }
            }
            gui.EndScrollView();
            gui.EndHorizontal();
            if (gui.Button(new GuiRect(300, 400, 80, 40), "Fixed"))
            {
                Clicks.Add("Fixed");
            }
        }
    }

    private static (GuiDriver Driver, Panel Panel) Start()
    {
        HeadlessHost host = HeadlessHost.Start();
        Screen.Width = Screen.DefaultWidth;
        Screen.Height = Screen.DefaultHeight;
        var driver = new GuiDriver(host);
        var panel = new Panel();
        driver.Layer.Add(panel);
        driver.Frame();
        return (driver, panel);
    }

    [Fact]
    public void LaysOutGroupsScrollViewsAndButtons()
    {
        (GuiDriver driver, _) = Start();

        IReadOnlyList<GuiElement> elements = driver.Frame();

        GuiElement view = Assert.Single(elements, e => e.Kind == GuiElementKind.ScrollView);
        Assert.Equal(new GuiRect(0, 0, 120, 200), view.Rect);
        GuiElement[] items = elements.Where(e => e.Text.StartsWith("Item", StringComparison.Ordinal)).ToArray();
        Assert.Equal(10, items.Length);
        Assert.All(items, e => Assert.Equal((100f, 50f), (e.Rect.Width, e.Rect.Height)));
        // Stacked top to bottom; those below the view's bottom are clipped away entirely.
        Assert.Equal(52f, items[1].Rect.Y - items[0].Rect.Y);
        Assert.Equal(0f, items[9].VisibleRect.Height);
        Assert.Equal(new GuiRect(300, 400, 80, 40), Assert.Single(elements, e => e.Text == "Fixed").Rect);
    }

    [Theory]
    [InlineData(340, 420, 340, 420, "Fixed")] // press and release on the button
    [InlineData(50, 25, 50, 25, "Item0")]
    [InlineData(340, 420, 200, 420, "")] // released elsewhere
    [InlineData(200, 420, 340, 420, "")] // pressed elsewhere
    [InlineData(50, 203, 50, 203, "")] // Item3 is partly visible: its hidden part is not pressable...
    [InlineData(50, 170, 50, 170, "Item3")] // ...its visible part is
    [InlineData(50, 250, 50, 250, "")] // Item4 lies below the view
    public void AButtonClicksWhenPressedAndReleasedOverItsVisiblePart(float downX, float downY, float upX, float upY, string expected)
    {
        (GuiDriver driver, Panel panel) = Start();

        driver.Down(new Vector2(downX, downY));
        driver.Frame();
        Assert.Empty(panel.Clicks); // a press alone is no click
        driver.Up(new Vector2(upX, upY));
        driver.Frame();
        driver.Frame();

        Assert.Equal(expected == "" ? [] : new[] { expected }, panel.Clicks);
    }

    [Fact]
    public void OneReleaseClicksOnceHoweverManyPassesRunInItsFrame()
    {
        (GuiDriver driver, Panel panel) = Start();
        driver.Down(new Vector2(340, 420));
        driver.Frame();
        driver.Up(new Vector2(340, 420));
        driver.Frame();

        driver.Layer.RunPass();
        driver.Layer.RunPass();

        Assert.Equal(new[] { "Fixed" }, panel.Clicks);
    }

    [Fact]
    public void DraggingScrollsTheViewWithinItsContentAndIsNoClick()
    {
        (GuiDriver driver, Panel panel) = Start();
        driver.Down(new Vector2(50, 150));
        driver.Frame();
        driver.Move(new Vector2(50, 90));
        driver.Frame();
        Assert.Equal(60f, panel.Scroll.Y);

        driver.Move(new Vector2(50, -2000));
        driver.Frame();
        // Ten buttons of 50 with 2 between: 518 of content in a view of 200.
        Assert.Equal(318f, panel.Scroll.Y);
        driver.Up(new Vector2(50, -2000));
        driver.Frame();

        Assert.Empty(panel.Clicks);
        GuiElement last = driver.Frame().Single(e => e.Text == "Item9");
        Assert.Equal(150f, last.Rect.Y);
    }

    [Theory]
    [InlineData(50, 100, -1f, 48f)] // over the view: one notch down scrolls one step
    [InlineData(50, 100, -100f, 318f)] // never past the content's end
    [InlineData(50, 100, 3f, 0f)] // nor before its start
    [InlineData(300, 100, -1f, 0f)] // the wheel elsewhere leaves it
    public void TheWheelScrollsTheViewUnderThePointer(float x, float y, float notches, float expected)
    {
        (GuiDriver driver, Panel panel) = Start();
        driver.Move(new Vector2(x, y));
        driver.Down(new Vector2(x, y));
        driver.Frame();

        driver.Layer.InjectWheel(notches);
        driver.Frame();

        Assert.Equal(expected, panel.Scroll.Y);
    }

    [Fact]
    public void DrawingIsSkippedWithoutAWindowButTheLayerIsOnTheScreen()
    {
        HeadlessHost host = HeadlessHost.Start();
        ImmediateGuiLayer layer = ImmediateGuiLayer.Of(host.Runtime);

        host.Step(3);

        Assert.Contains(layer, host.Runtime.ScreenLayers);
        Assert.Same(layer, ImmediateGuiLayer.Of(host.Runtime));
        Assert.Empty(layer.LastElements);
    }
}
