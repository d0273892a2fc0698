using System.Numerics;
using Coilfall.Engine.Input;
using Coilfall.Engine.UI;
using R3;

namespace Coilfall.Engine.Tests.UI;

[Collection("Global state")]
public sealed class WidgetTests
{
    private static void Tap(UiScene scene, Vector2 point)
    {
        PointerInjector inject = TouchInput.Of(scene.Host.Runtime).Injector;
        inject.PointerDown(point);
        inject.PointerUp(point);
        scene.Host.Step(2);
    }

    private static UiScene Scene()
    {
        var scene = new UiScene();
        TouchInput.Of(scene.Host.Runtime);
        CanvasSystem.Of(scene.Host.Runtime);
        return scene;
    }

    [Fact]
    public void ASliderKeepsItsValueInsideItsBoundsAsWholeNumbersAndFollowsThePointer()
    {
        using UiScene scene = Scene();
        Canvas canvas = UiScene.AddCanvas();
        RectTransform track = UiScene.AddBox(canvas, "Track", 270, 480, 400, 40);
        track.SceneObject.AddComponent<Image>();
        Slider slider = track.SceneObject.AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChangedAsObservable().Subscribe(seen.Add);

        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        slider.Value = 25;
        slider.Value = -4;
        slider.Value = float.NaN;
        slider.SetValueWithoutNotify(7);
        Assert.Equal([4f, 10f, 0f], seen);
        Assert.Equal(7, slider.Value);

        slider.MaxValue = 5; // a bound moving past the value takes the value with it
        Assert.Equal(5, slider.Value);
        slider.MinValue = 2;
        slider.MaxValue = 1; // crossed bounds: the value sits on the lower one
        Assert.Equal(2, slider.Value);

        slider.MinValue = 0;
        slider.MaxValue = 100;
        scene.Host.Step();
        Tap(scene, new Vector2(70 + 400 * 0.75f, 480));
        Assert.Equal(75, slider.Value);
        slider.interactable = false;
        Tap(scene, new Vector2(80, 480));
        Assert.Equal(75, slider.Value);
    }

    [Fact]
    public void AToggleFlipsOnATapAndShowsItsMark()
    {
        using UiScene scene = Scene();
        Canvas canvas = UiScene.AddCanvas();
        RectTransform box = UiScene.AddBox(canvas, "Toggle", 100, 100, 60, 60);
        box.SceneObject.AddComponent<Image>();
        Image mark = UiScene.AddBox(box, "Mark", 30, 30, 20, 20).SceneObject.AddComponent<Image>();
        mark.raycastTarget = false;
        Toggle toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.graphic = mark;
        toggle.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        toggle.OnValueChangedAsObservable().Subscribe(seen.Add);
        scene.Host.Step();

        Tap(scene, new Vector2(100, 100));
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        Tap(scene, new Vector2(100, 100));
        Assert.False(mark.Enabled);
        toggle.IsOn = false; // no change, no event
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void ANumberFieldTakesDigitsOnlyAndReportsItsTextWhenEditingEnds()
    {
        using UiScene scene = Scene();
        Canvas canvas = UiScene.AddCanvas();
        RectTransform box = UiScene.AddBox(canvas, "Field", 270, 480, 200, 50);
        box.SceneObject.AddComponent<Image>();
        Text label = UiScene.AddRect(box, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
        label.raycastTarget = false;
        InputField field = box.SceneObject.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = InputFieldContent.IntegerNumber;
        field.characterLimit = 4;
        field.SetTextWithoutNotify("12");
        var ended = new List<string>();
        field.OnEndEditAsObservable().Subscribe(ended.Add);
        scene.Host.Step();

        KeyboardText keyboard = KeyboardText.Of(scene.Host.Runtime);
        keyboard.Type("9");
        scene.Host.Step();
        Assert.Equal("12", field.Text); // not focused yet: the keys go nowhere

        Tap(scene, new Vector2(270, 480));
        Assert.True(field.IsFocused);
        keyboard.Type("\b\b-4a.5x678");
        scene.Host.Step();
        Assert.Equal("-456", field.Text); // letters, a dot and everything past four characters are dropped
        Assert.Equal("-456|", label.text);
        keyboard.Type("\n");
        scene.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["-456"], ended);
        Assert.Equal("-456", label.text);
    }

    [Fact]
    public void AScrollViewClipsTapsToItsViewAndScrollsWithinItsContent()
    {
        using UiScene scene = Scene();
        (ScrollRect scroll, RectTransform content, List<int> taps) = ListOfRows();
        scene.Host.Step();
        RectTransform sixth = content.Transform.Children[5].SceneObject.GetComponent<RectTransform>()!;
        Vector2 below = sixth.ScreenRect.Center;
        Assert.True(below.Y < 380, "the sixth row should hang below the view");

        Tap(scene, below);
        Assert.Empty(taps);           // outside the view: clipped, not tapped
        Tap(scene, new Vector2(270, 555));
        Assert.Equal([0], taps);      // the first row sits at the top of the view

        scroll.ScrollOffset = 10_000;
        scene.Host.Step();
        Assert.Equal(content.sizeDelta.Y - 200, scroll.ScrollOffset); // never past the end
        Vector2 last = content.Transform.Children[9].SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.InRange(last.Y, 380, 580);
        Tap(scene, last);
        Assert.Equal([0, 9], taps);
        scroll.ScrollOffset = -50;
        Assert.Equal(0, scroll.ScrollOffset);
    }

    /// <summary>A list of ten 50-high button rows in a 300 x 200 view centred at (270, 480); taps records the rows clicked.</summary>
    private static (ScrollRect Scroll, RectTransform Content, List<int> Taps) ListOfRows()
    {
        Canvas canvas = UiScene.AddCanvas();
        RectTransform view = UiScene.AddBox(canvas, "View", 270, 480, 300, 200);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        RectTransform content = UiScene.AddRect(view, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        content.SceneObject.AddComponent<VerticalLayout>();
        scroll.content = content;
        var taps = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            RectTransform row = UiScene.AddRect(content, "Row" + i, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 50));
            row.SceneObject.AddComponent<Image>();
            int index = i;
            row.SceneObject.AddComponent<Button>().OnClickAsObservable().Subscribe(_ => taps.Add(index));
        }
        return (scroll, content, taps);
    }

    /// <summary>Finger moves (dy per frame, y up) after a press on the first row at (270, 545), then a release: a drag, or a tap when it barely moves.</summary>
    [Theory]
    [InlineData(new float[] { 30, 30, 30, 30 }, 120f, false)] // up the screen: the content follows the finger
    [InlineData(new float[] { 4, 4 }, 0f, true)]             // a finger that stays within the threshold taps its row
    [InlineData(new float[] { 60, -60 }, 0f, false)]         // dragged away and back: no click
    public void ADragThatBeginsOnARowScrollsTheListAndClicksNothing(float[] moves, float scrolled, bool clicks)
    {
        using UiScene scene = Scene();
        var (scroll, _, taps) = ListOfRows();
        scene.Host.Step();
        PointerInjector inject = TouchInput.Of(scene.Host.Runtime).Injector;
        var at = new Vector2(270, 545);
        inject.PointerDown(at);
        scene.Host.Step();
        foreach (float dy in moves)
        {
            at.Y += dy;
            inject.PointerMove(at);
            scene.Host.Step();
        }
        inject.PointerUp(at);
        scene.Host.Step(2);

        Assert.Equal(scrolled, scroll.ScrollOffset, 3);
        Assert.Equal(clicks ? [0] : [], taps);
    }

    [Fact]
    public void TheWheelScrollsTheListUnderThePointerAndNothingElse()
    {
        using UiScene scene = Scene();
        var (scroll, content, taps) = ListOfRows();
        scene.Host.Step();
        PointerInjector inject = TouchInput.Of(scene.Host.Runtime).Injector;
        TouchInput input = TouchInput.Of(scene.Host.Runtime);

        // Pressed and lifted over the list, so the pointer rests there; then two notches down.
        Tap(scene, new Vector2(270, 555));
        inject.Wheel(-2);
        scene.Host.Step();
        Assert.Equal(2 * scroll.wheelStep, scroll.ScrollOffset, 3);
        inject.Wheel(1);
        scene.Host.Step();
        Assert.Equal(scroll.wheelStep, scroll.ScrollOffset, 3);
        scene.Host.Step();
        Assert.Equal(0f, input.WheelDelta, 3); // a turn belongs to one frame
        Assert.Equal(scroll.wheelStep, scroll.ScrollOffset, 3);
        inject.Wheel(-100);
        scene.Host.Step();
        Assert.Equal(content.sizeDelta.Y - 200, scroll.ScrollOffset, 3); // never past the end

        // Over the empty canvas the wheel reaches no list.
        Tap(scene, new Vector2(30, 30));
        inject.Wheel(5);
        scene.Host.Step();
        Assert.Equal(content.sizeDelta.Y - 200, scroll.ScrollOffset, 3);
        Assert.Equal([0], taps);
    }

    /// <summary>What a focused field that held <paramref name="start"/> shows after the keys <paramref name="typed"/>.</summary>
    [Theory]
    [InlineData("0", "3", "3")]      // the selected text is replaced, not added to
    [InlineData("25", "\b7", "7")]   // a backspace clears the selection
    [InlineData("25", "78", "78")]   // after the first key the rest are added
    [InlineData("25", "7\b", "")]
    [InlineData("5", "-2", "-2")]    // a sign may start the new text
    [InlineData("5", "x", "5")]      // a refused key leaves the selection and the text
    [InlineData("", "4", "4")]
    public void FocusingAFieldSelectsItsTextSoTheFirstKeyReplacesIt(string start, string typed, string expected)
    {
        using UiScene scene = Scene();
        Canvas canvas = UiScene.AddCanvas();
        RectTransform box = UiScene.AddBox(canvas, "Field", 270, 480, 200, 50);
        box.SceneObject.AddComponent<Image>();
        Text label = UiScene.AddRect(box, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
        label.raycastTarget = false;
        InputField field = box.SceneObject.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = InputFieldContent.IntegerNumber;
        field.SetTextWithoutNotify(start);
        scene.Host.Step();

        Tap(scene, new Vector2(270, 480));
        Assert.Equal(start.Length > 0, field.IsAllSelected);
        Assert.Equal(start.Length > 0 ? field.selectionColor : Coilfall.Engine.Mathematics.Color.White, label.color);
        KeyboardText.Of(scene.Host.Runtime).Type(typed);
        scene.Host.Step();

        Assert.Equal(expected, field.Text);
        bool stillSelected = typed == "x" && start.Length > 0;
        Assert.Equal(stillSelected, field.IsAllSelected);
        Assert.Equal(stillSelected ? field.selectionColor : Coilfall.Engine.Mathematics.Color.White, label.color);
    }

    [Fact]
    public void KeysTypedBeforeAFrameAllReachItInOrderAndUnreadOnesAreDropped()
    {
        using UiScene scene = Scene();
        KeyboardText keyboard = KeyboardText.Of(scene.Host.Runtime);
        // A burst within one frame, handed over key by key as the window does.
        foreach (char c in "\b\b\b12")
        {
            keyboard.Type(c);
        }
        keyboard.Type("3\n");
        scene.Host.Step();
        Assert.Equal("\b\b\b123\n", keyboard.Typed.ToString());
        Assert.Equal("\b\b\b123\n", keyboard.Typed.ToString()); // read twice in its frame
        scene.Host.Step();
        Assert.Equal("", keyboard.Typed.ToString());

        keyboard.Type("lost");
        scene.Host.Step(2); // nobody read the frame it was typed for
        Assert.Equal("", keyboard.Typed.ToString());

        keyboard.Type(new string('7', KeyboardText.MaxPerFrame + 10));
        scene.Host.Step();
        Assert.Equal(KeyboardText.MaxPerFrame, keyboard.Typed.Length);
    }

    [Fact]
    public void ACanvasScalerScalesWithTheScreenBetweenWidthAndHeight()
    {
        using UiScene scene = Scene();
        var scaler = UiScene.AddCanvas().SceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(432, 768);
        scaler.matchWidthOrHeight = 0;
        Assert.Equal(2f, scaler.ScaleFactorFor(new Vector2(864, 900)), 3);
        scaler.matchWidthOrHeight = 1;
        Assert.Equal(0.5f, scaler.ScaleFactorFor(new Vector2(864, 384)), 3);
        scaler.matchWidthOrHeight = 0.5f;
        Assert.Equal(1f, scaler.ScaleFactorFor(new Vector2(864, 384)), 3); // halfway on a log scale: sqrt(2 * 0.5)
        Assert.True(SortingLayer.OrderOf("Default", 100) < SortingLayer.OrderOf(SortingLayer.Layers[^1], 0) || SortingLayer.Layers.Count == 1);
        Assert.Equal(-1, SortingLayer.NameToId("NoSuchLayer"));
    }
}
