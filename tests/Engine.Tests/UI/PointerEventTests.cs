/*
 * Drives buttons and event triggers with injected touches and checks what reaches them, and when.
 * A test builds a scene, steps once so that the layout exists, then alternates TouchInput.Inject
 * calls with host steps, because injected input is delivered during a step. Results are gathered
 * through plain events, R3 streams or the log kept by DragProbe.
 */
using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.UI;
using R3;

namespace Coilfall.Engine.Tests.UI;

[Collection("Global state")]
public sealed class PointerEventTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it.
    /// </summary>
    private static (UiScene Scene, Button Button, Image Graphic) SceneWithButton()
    {
        var scene = new UiScene();
        Canvas canvas = UiScene.AddCanvas();
        UiScene.AddRect(canvas, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        // The box is centred on (270, 100), so it covers x from 170 to 370 and y from 60 to 140.
        // The points (280, 110) and (275, 95) used by the gestures are inside, (270, 300) is
        // outside.
        RectTransform rt = UiScene.AddBox(canvas, "Reset", 270, 100, 200, 80);
        Image image = rt.SceneObject.AddComponent<Image>();
        Button button = rt.SceneObject.AddComponent<Button>();
        // The label covers the button and is a target too: its hits bubble up to the button.
        UiScene.AddRect(rt, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        scene.Host.Step();
        return (scene, button, image);
    }

    public static TheoryData<string, float[], int> Gestures => new()
    {
        // down at (x, y), optional moves, up at the last point: screen pixels of a 540x960 screen.
        { "down and up inside", new float[] { 270, 100, 280, 110 }, 1 },
        { "down inside, up outside", new float[] { 270, 100, 270, 300 }, 0 },
        { "down outside, up inside", new float[] { 270, 300, 270, 100 }, 0 },
        { "leaves and comes back before the up", new float[] { 270, 100, 270, 300, 275, 95 }, 1 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void AClickIsADownAndAnUpOverTheButton(string name, float[] path, int expectedClicks)
    {
        var (scene, button, _) = SceneWithButton();
        using (scene)
        {
            // Clicks are counted through the event and through the observable, so the two ways of
            // listening must agree.
            int events = 0, streamed = 0;
            button.Clicked += () => events++;
            button.OnClickAsObservable().Subscribe(_ => streamed++);

            TouchInput.Inject.PointerDown(new Vector2(path[0], path[1]));
            scene.Host.Step();
            // The first pair was the press, so moves start at index 2 and each gets a frame of its
            // own. PointerUp is given no position and so releases at the last of them.
            for (int i = 2; i < path.Length; i += 2)
            {
                TouchInput.Inject.PointerMove(new Vector2(path[i], path[i + 1]));
                scene.Host.Step();
            }
            TouchInput.Inject.PointerUp();
            // The second frame gives a repeated click the chance to show up in the counts.
            scene.Host.Step(2);

            Assert.True(expectedClicks == events, name);
            Assert.Equal(expectedClicks, streamed);
        }
    }

    [Fact]
    public void APressedButtonIsTintedAndADisabledOneDoesNotClick()
    {
        var (scene, button, image) = SceneWithButton();
        using (scene)
        {
            int clicks = 0;
            button.Clicked += () => clicks++;
            TouchInput.Inject.PointerDown(new Vector2(270, 100));
            scene.Host.Step();
            Assert.True(button.IsPressed);
            Assert.Equal(button.pressedColor, image.Tint);

            TouchInput.Inject.PointerUp();
            scene.Host.Step();
            Assert.Equal(Color.White, image.Tint);
            Assert.Equal(1, clicks);

            button.Interactable = false;
            // Read without a step in between: changing Interactable must update the tint at once.
            Assert.Equal(button.disabledColor, image.Tint);
            TouchInput.Inject.PointerDown(new Vector2(270, 100));
            TouchInput.Inject.PointerUp();
            // Several frames pass so that both injected events have been delivered before the
            // count is found unchanged.
            scene.Host.Step(3);
            Assert.Equal(1, clicks);
        }
    }

    /// <summary>Notes what it saw during its own Update, to show events arrive before it.</summary>
    private sealed class DragProbe : Component
    {
        public readonly List<string> Log = new();
        public bool Held;

        protected internal override void Awake()
        {
            // Reuses a trigger already on the object, so the probe works whether or not one was
            // added before it.
            PointerEventTrigger trigger = SceneObject.GetComponent<PointerEventTrigger>() ?? SceneObject.AddComponent<PointerEventTrigger>();
            // Held is set here and read in Update, so "update held" in the frame of the press
            // proves that the event came first.
            trigger.OnPointerDownAsObservable().Subscribe(e => { Held = true; Log.Add($"down {e.PointerId} {e.Position.X},{e.Position.Y}"); });
            trigger.OnDragAsObservable().Subscribe(e => Log.Add($"drag {e.Delta.X},{e.Delta.Y}"));
            trigger.OnPointerUpAsObservable().Subscribe(e => { Held = false; Log.Add($"up {e.Position.X},{e.Position.Y}"); });
            trigger.OnPointerClickAsObservable().Subscribe(_ => Log.Add("click"));
        }

        protected internal override void Update() => Log.Add(Held ? "update held" : "update");
    }

    [Fact]
    public void ATouchAreaGetsItsPointerEventsBeforeUpdateOfTheSameFrame()
    {
        using var scene = new UiScene();
        Canvas canvas = UiScene.AddCanvas();
        // Stretched over the screen with 200 taken off its height: 960 - 200 = 760, so it covers y
        // from 100 to 860 and leaves a margin of 100 below and above.
        RectTransform area = UiScene.AddRect(canvas, "TouchArea", Vector2.Zero, Vector2.One, Vector2.Zero, new(0, -200));
        area.SceneObject.AddComponent<Image>().color = Color.Clear; // invisible, still a target
        DragProbe probe = area.SceneObject.AddComponent<DragProbe>();
        // A child graphic without a handler passes its hits to the area.
        UiScene.AddBox(area, "Decoration", 0, 0, 100, 100).SceneObject.AddComponent<Image>();
        scene.Host.Step();
        // Drops what the layout step logged, so the list starts with the press.
        probe.Log.Clear();

        TouchInput.Inject.PointerDown(new Vector2(270, 480), finger: 2);
        scene.Host.Step();
        TouchInput.Inject.PointerMove(new Vector2(280, 470), finger: 2);
        scene.Host.Step();
        scene.Host.Step(); // no movement: no drag
        TouchInput.Inject.PointerUp(new Vector2(280, 470), finger: 2);
        scene.Host.Step();

        // Four frames in order: press and update, drag and update, a still frame with update
        // alone, then up, click and an update that no longer sees the pointer held. The drag delta
        // is (280 - 270, 470 - 480).
        Assert.Equal(new[] { "down 2 270,480", "update held", "drag 10,-10", "update held", "update held", "up 280,470", "click", "update" }, probe.Log);

        probe.Log.Clear();
        TouchInput.Inject.PointerDown(new Vector2(270, 50)); // the margin below the area: background of nothing
        scene.Host.Step();
        Assert.Equal(new[] { "update" }, probe.Log);
    }

    [Fact]
    public void AnObjectDestroyedWhilePressedGetsNoMoreEventsAndItsStreamsComplete()
    {
        using var scene = new UiScene();
        Canvas canvas = UiScene.AddCanvas();
        RectTransform area = UiScene.AddBox(canvas, "Area", 270, 480, 200, 200);
        area.SceneObject.AddComponent<Image>();
        PointerEventTrigger trigger = area.SceneObject.AddComponent<PointerEventTrigger>();
        int ups = 0;
        bool completed = false;
        // The second callback is R3's completion handler, which runs when the stream ends, not per
        // event.
        trigger.OnPointerUpAsObservable().Subscribe(_ => ups++, _ => completed = true);
        scene.Host.Step();

        TouchInput.Inject.PointerDown(new Vector2(270, 480));
        scene.Host.Step();
        // The step after Destroy lets the removal take effect before the finger is lifted, so the
        // release finds its pressed object gone.
        SceneObject.Destroy(area.SceneObject);
        scene.Host.Step();
        TouchInput.Inject.PointerUp();
        scene.Host.Step();

        Assert.Equal(0, ups);
        Assert.True(completed);
    }
}
