using System.Numerics;

namespace Coilfall.Engine.Input;

/// <summary>
/// Turns the per-frame readings of a pointer device into raw events. Where the device reports
/// touch points, each point is a finger with its own id. Otherwise (desktop) the mouse is finger 0
/// while the left button is held: down on the press frame, moves while held, up on the release
/// frame. A press and release within one frame still yields a down and an up: where the device
/// reports each change of the button, every one of them becomes an event, in order.
/// </summary>
public sealed class RaylibPointerSource : IPointerSource
{
    /// <summary>The finger id the mouse is reported as.</summary>
    public const int MouseFingerId = 0;

    private readonly IPointerDevice device;
    private readonly List<(int Id, Vector2 Position)> touchesDown = new();
    private readonly List<(int Id, Vector2 Position)> touchesNow = new();
    private readonly List<bool> changes = new();
    private bool mouseDown;
    private Vector2 hover;

    public RaylibPointerSource()
        : this(new RaylibPointerDevice())
    {
    }

    public RaylibPointerSource(IPointerDevice device)
    {
        this.device = device ?? throw new ArgumentNullException(nameof(device));
    }

    public Vector2 HoverPosition => hover;

    public float Wheel => device.WheelMove;

    public void Poll(List<PointerEvent> events)
    {
        int height = device.ScreenHeight;
        int count = device.TouchPointCount;
        if (count > 0)
        {
            if (mouseDown)
            {
                // The device switched to real touch points: the mouse finger lifts.
                events.Add(new PointerEvent(PointerEventKind.Up, MouseFingerId, hover));
                mouseDown = false;
            }
            // The button's changes belong to the touch points now; none is left over for later.
            changes.Clear();
            device.TakeLeftButtonChanges(changes);
            PollTouches(events, count, height);
            return;
        }
        if (touchesDown.Count > 0)
        {
            foreach (var (id, position) in touchesDown)
            {
                events.Add(new PointerEvent(PointerEventKind.Up, id, position));
            }
            touchesDown.Clear();
        }
        PollMouse(events, height);
    }

    private void PollMouse(List<PointerEvent> events, int height)
    {
        hover = FlipY(device.MousePosition, height);
        bool down = device.IsLeftButtonDown;
        changes.Clear();
        if (device.TakeLeftButtonChanges(changes) && (changes.Count > 0 || mouseDown == down))
        {
            // Each press and release in the order it happened, however many fell between two polls.
            bool moved = mouseDown;
            foreach (bool press in changes)
            {
                if (press != mouseDown)
                {
                    events.Add(new PointerEvent(press ? PointerEventKind.Down : PointerEventKind.Up, MouseFingerId, hover));
                    mouseDown = press;
                    moved = false;
                }
            }
            if (mouseDown && moved)
            {
                events.Add(new PointerEvent(PointerEventKind.Move, MouseFingerId, hover));
            }
            return;
        }
        PollMouseState(events, down);
    }

    /// <summary>The button from its state at the end of the device's poll, for devices that do not report each change.</summary>
    private void PollMouseState(List<PointerEvent> events, bool down)
    {
        bool pressed = device.IsLeftButtonPressed;
        bool released = device.IsLeftButtonReleased;
        // A release is handled before a press, so release-then-press in one frame is up then down.
        if (mouseDown && (released || !down))
        {
            events.Add(new PointerEvent(PointerEventKind.Up, MouseFingerId, hover));
            mouseDown = false;
            released = false;
        }
        if (!mouseDown)
        {
            // A release with neither a press nor a held button: the press came and went within the poll.
            bool wholeClick = released && !pressed && !down;
            if (pressed || down || wholeClick)
            {
                events.Add(new PointerEvent(PointerEventKind.Down, MouseFingerId, hover));
                mouseDown = true;
                if (!down || released)
                {
                    // Pressed and released between two polls: a whole click in one frame.
                    events.Add(new PointerEvent(PointerEventKind.Up, MouseFingerId, hover));
                    mouseDown = false;
                }
            }
        }
        else
        {
            events.Add(new PointerEvent(PointerEventKind.Move, MouseFingerId, hover));
        }
    }

    private void PollTouches(List<PointerEvent> events, int count, int height)
    {
        touchesNow.Clear();
        for (int i = 0; i < count; i++)
        {
            touchesNow.Add((device.GetTouchPointId(i), FlipY(device.GetTouchPosition(i), height)));
        }
        foreach (var (id, position) in touchesDown)
        {
            if (IndexOf(touchesNow, id) < 0)
            {
                events.Add(new PointerEvent(PointerEventKind.Up, id, position));
            }
        }
        foreach (var (id, position) in touchesNow)
        {
            bool known = IndexOf(touchesDown, id) >= 0;
            events.Add(new PointerEvent(known ? PointerEventKind.Move : PointerEventKind.Down, id, position));
        }
        touchesDown.Clear();
        touchesDown.AddRange(touchesNow);
        hover = touchesNow[0].Position;
    }

    private static int IndexOf(List<(int Id, Vector2 Position)> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    private static Vector2 FlipY(Vector2 p, int height) => new(p.X, height - p.Y);
}
