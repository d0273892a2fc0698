using System.Numerics;

namespace Coilfall.Engine.UI;

/// <summary>One pointer event delivered to a UI object: screen pixels, y up, origin bottom-left.</summary>
public readonly struct PointerEventData
{
    public PointerEventData(int pointerId, Vector2 position, Vector2 delta, Vector2 pressPosition)
    {
        PointerId = pointerId;
        Position = position;
        Delta = delta;
        PressPosition = pressPosition;
    }

    /// <summary>The finger id (the mouse is 0).</summary>
    public int PointerId { get; }

    public Vector2 Position { get; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; }

    public override string ToString() => $"pointer {PointerId} at ({Position.X:0.#}, {Position.Y:0.#})";
}
