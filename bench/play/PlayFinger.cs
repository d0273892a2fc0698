using System.Numerics;
using Coilfall.Engine.Input;

namespace Coilfall.Bench.Play;

/// <summary>
/// One finger on the screen, moved through the same input queue the device fills, at a finger's
/// pace. A person watches the magnet, not the finger: <see cref="Steer"/> moves the finger so that
/// the magnet heads for a point, and lifts when the finger reaches the edge of the screen.
/// </summary>
public sealed class PlayFinger
{
    public const float SlowestPixelsPerSecond = 200f;
    public const float FastestPixelsPerSecond = 800f;

    private readonly float frameSeconds;

    public PlayFinger(float frameSeconds) => this.frameSeconds = frameSeconds;

    public bool IsDown { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>Presses made so far: each is one drag.</summary>
    public int Drags { get; private set; }

    public void Press(Vector2 at)
    {
        Position = PlayView.ClampToArea(at);
        TouchInput.Inject.PointerDown(Position);
        IsDown = true;
        Drags++;
    }

    public void Lift()
    {
        if (IsDown)
        {
            TouchInput.Inject.PointerUp(Position);
            IsDown = false;
        }
    }

    /// <summary>
    /// One frame of dragging so that the magnet (seen at <paramref name="magnet"/>) heads for
    /// <paramref name="goal"/> at <paramref name="pixelsPerSecond"/>. True once the magnet is there.
    /// Presses first, on the magnet when there is room to drag on, else where there is most room.
    /// </summary>
    public bool Steer(Vector2 magnet, Vector2 goal, float pixelsPerSecond, float arrived = 10f)
    {
        Vector2 delta = goal - magnet;
        float distance = delta.Length();
        if (distance <= arrived)
        {
            return true;
        }
        Vector2 direction = delta / distance;
        float speed = Math.Clamp(pixelsPerSecond, SlowestPixelsPerSecond, FastestPixelsPerSecond);
        float step = speed * frameSeconds;
        if (!IsDown)
        {
            Press(Grip(magnet, direction, Math.Min(distance, 200f)));
            return false;
        }
        Vector2 next = Position + direction * step;
        if (!PlayView.InArea(next))
        {
            // Out of room: the finger comes off and goes down again, as on a phone.
            Lift();
            return false;
        }
        Position = next;
        TouchInput.Inject.PointerMove(Position);
        return false;
    }

    /// <summary>Where to put the finger down: on the magnet if a drag that way has room there, else the spot with most room.</summary>
    private static Vector2 Grip(Vector2 magnet, Vector2 direction, float room)
    {
        if (PlayView.InArea(magnet) && PlayView.InArea(magnet + direction * room))
        {
            return magnet;
        }
        var centre = new Vector2(PlayView.Width * 0.5f, (PlayView.AreaBottom + PlayView.Height - PlayView.AreaTopMargin) * 0.5f);
        var half = new Vector2(PlayView.Width * 0.5f - PlayView.AreaSide - 20f, (PlayView.Height - PlayView.AreaTopMargin - PlayView.AreaBottom) * 0.5f - 20f);
        return centre - new Vector2(direction.X * half.X, direction.Y * half.Y);
    }
}
