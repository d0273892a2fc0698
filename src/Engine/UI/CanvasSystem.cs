using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;

namespace Coilfall.Engine.UI;

/// <summary>
/// Runs at the start of each frame, right after <see cref="TouchInput"/>: lays out every root
/// canvas, then turns this frame's touches into pointer events on UI objects. A touch that begins
/// over a raycast target presses the handler object found from that target; the touch's moves
/// are drags of that object, its end is an up there, and a click when it ends over the same
/// object. A press on a control that takes no drags whose finger moves on hands its drag to the
/// nearest enclosing <see cref="IDragHandler"/> (and then clicks nothing). The mouse wheel goes to
/// the <see cref="IScrollHandler"/> under the pointer. Events therefore reach components before
/// their Update of the same frame.
/// </summary>
public sealed class CanvasSystem : IFrameSystem
{
    /// <summary>How far (screen pixels) a finger moves from its press before a control that takes no drags hands them on.</summary>
    public const float DragThreshold = 10f;

    private readonly List<Canvas> canvases = new();
    private readonly List<Press> presses = new();
    private readonly TouchInput input;

    private CanvasSystem(TouchInput input)
    {
        this.input = input;
    }

    /// <summary>The runtime's canvas system, registered after its touch input on first use.</summary>
    public static CanvasSystem Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        CanvasSystem? system = runtime.GetService<CanvasSystem>();
        if (system is null)
        {
            system = new CanvasSystem(TouchInput.Of(runtime));
            runtime.SetService(system);
            runtime.FrameSystems.Add(system);
        }
        return system;
    }

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>The topmost raycast target under the point over all canvases, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Graphic? best = null;
        int bestOrder = int.MinValue;
        // Later canvases are drawn over earlier ones of the same order, so they win ties.
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.Order < bestOrder || !c.IsRoot)
            {
                continue;
            }
            Graphic? hit = c.Raycast(screenPoint);
            if (hit is not null)
            {
                best = hit;
                bestOrder = c.Order;
            }
        }
        return best;
    }

    void IFrameSystem.BeginFrame()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsRoot)
            {
                canvases[i].ForceUpdateLayout();
            }
        }
        ReadOnlySpan<Touch> touches = input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            Dispatch(touches[i]);
        }
        if (input.WheelDelta != 0f)
        {
            Scroll(input.PointerPosition, input.WheelDelta);
        }
    }

    /// <summary>Hands the wheel to the scroll handler under the pointer (the hit object or its nearest ancestor that has one).</summary>
    private void Scroll(Vector2 position, float notches)
    {
        Graphic? hit = Raycast(position);
        for (Core.Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IScrollHandler handler && components[i].IsActiveAndEnabled)
                {
                    try
                    {
                        handler.OnScroll(notches);
                    }
                    catch (Exception e)
                    {
                        Diagnostics.EngineLog.Exception(e);
                    }
                    return;
                }
            }
        }
    }

    private void Dispatch(Touch touch)
    {
        int pressIndex = IndexOfPress(touch.FingerId);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                {
                    if (pressIndex >= 0)
                    {
                        presses.RemoveAt(pressIndex);
                    }
                    SceneObject? target = FindHandlerObject(Raycast(touch.Position));
                    if (target is null)
                    {
                        return;
                    }
                    presses.Add(new Press(touch.FingerId, target, touch.Position));
                    Send(target, EventKind.Down, new PointerEventData(touch.FingerId, touch.Position, Vector2.Zero, touch.Position));
                    break;
                }
            case TouchPhase.Moved:
                if (pressIndex >= 0)
                {
                    Press press = presses[pressIndex];
                    Vector2 delta = touch.DeltaPosition;
                    if (!press.HandedOn && Vector2.Distance(touch.Position, press.Position) > DragThreshold
                        && !Has<IDragHandler>(press.Target) && FindDragHandler(press.Target) is SceneObject dragger)
                    {
                        // The control lets go without a click; the drag, from its start, is the enclosing handler's.
                        Send(press.Target, EventKind.Up, new PointerEventData(touch.FingerId, touch.Position, delta, press.Position));
                        press = press with { Target = dragger, HandedOn = true };
                        presses[pressIndex] = press;
                        delta = touch.Position - press.Position;
                    }
                    Send(press.Target, EventKind.Drag, new PointerEventData(touch.FingerId, touch.Position, delta, press.Position));
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (pressIndex >= 0)
                {
                    Press press = presses[pressIndex];
                    presses.RemoveAt(pressIndex);
                    var data = new PointerEventData(touch.FingerId, touch.Position, touch.DeltaPosition, press.Position);
                    Send(press.Target, EventKind.Up, data);
                    if (touch.Phase == TouchPhase.Ended && !press.HandedOn && press.Target.IsAlive && ReferenceEquals(FindHandlerObject(Raycast(touch.Position)), press.Target))
                    {
                        Send(press.Target, EventKind.Click, data);
                    }
                }
                break;
        }
    }

    /// <summary>The hit object, or its nearest ancestor, that has a running pointer handler.</summary>
    private static SceneObject? FindHandlerObject(Graphic? hit)
    {
        if (hit is null)
        {
            return null;
        }
        for (Core.Transform? t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerEventHandler && components[i].IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    private static bool Has<T>(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The nearest ancestor of <paramref name="obj"/> that takes drags, or null.</summary>
    private static SceneObject? FindDragHandler(SceneObject obj)
    {
        for (Core.Transform? t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (Has<IDragHandler>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    private static void Send(SceneObject target, EventKind kind, PointerEventData data)
    {
        if (!target.IsAlive)
        {
            return;
        }
        var components = target.Components;
        // By index: a handler may add components to its object.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPointerEventHandler handler || !components[i].IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case EventKind.Down:
                        handler.OnPointerDown(data);
                        break;
                    case EventKind.Drag:
                        handler.OnDrag(data);
                        break;
                    case EventKind.Up:
                        handler.OnPointerUp(data);
                        break;
                    case EventKind.Click:
                        handler.OnPointerClick(data);
                        break;
                }
            }
            catch (Exception e)
            {
                Diagnostics.EngineLog.Exception(e);
            }
        }
    }

    private int IndexOfPress(int pointerId)
    {
        for (int i = 0; i < presses.Count; i++)
        {
            if (presses[i].PointerId == pointerId)
            {
                return i;
            }
        }
        return -1;
    }

    private enum EventKind
    {
        Down,
        Drag,
        Up,
        Click,
    }

    /// <param name="HandedOn">The press began on a control that takes no drags and its drag went to an enclosing handler.</param>
    private readonly record struct Press(int PointerId, SceneObject Target, Vector2 Position, bool HandedOn = false);
}
