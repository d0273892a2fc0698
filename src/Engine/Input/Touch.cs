using System.Numerics;

namespace Coilfall.Engine.Input;

/// <summary>
/// One finger (or the mouse as finger 0) on one frame. Positions are screen pixels with x to the
/// right, y up and the origin at the bottom-left corner.
/// </summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
    }

    public int FingerId { get; }

    public Vector2 Position { get; }

    /// <summary>Movement since the last frame (zero on the frame the touch began).</summary>
    public Vector2 DeltaPosition { get; }

    public TouchPhase Phase { get; }

    /// <summary>Began, Moved or Stationary: the finger is on the screen.</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    public override string ToString() => $"Touch {FingerId} {Phase} at ({Position.X:0.#}, {Position.Y:0.#})";
}
