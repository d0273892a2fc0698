using System.Numerics;

namespace Coilfall.Engine.Input;

/// <summary>
/// Queues raw pointer events as if a device had reported them; <see cref="TouchInput"/> consumes
/// them at the start of the next frame through the same path as device events. Positions are
/// screen pixels, y up, origin bottom-left. Tests and the autoplay player drive input with it.
/// </summary>
public sealed class PointerInjector
{
    private readonly TouchInput owner;

    internal PointerInjector(TouchInput owner)
    {
        this.owner = owner;
    }

    public void PointerDown(Vector2 position, int finger = 0) => owner.Enqueue(new PointerEvent(PointerEventKind.Down, finger, position));

    public void PointerMove(Vector2 position, int finger = 0) => owner.Enqueue(new PointerEvent(PointerEventKind.Move, finger, position));

    public void PointerUp(Vector2 position, int finger = 0) => owner.Enqueue(new PointerEvent(PointerEventKind.Up, finger, position));

    /// <summary>Lifts the finger at its last position.</summary>
    public void PointerUp(int finger = 0) => owner.Enqueue(new PointerEvent(PointerEventKind.Up, finger, owner.LastPositionOf(finger)));

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive up) at the pointer's position.</summary>
    public void Wheel(float notches) => owner.EnqueueWheel(notches);

    public void PointerCancel(int finger = 0) => owner.Enqueue(new PointerEvent(PointerEventKind.Cancel, finger, owner.LastPositionOf(finger)));
}
