using System.Numerics;

namespace Coilfall.Engine.Input;

/// <summary>
/// A device that reports pointer activity as raw events. <see cref="TouchInput"/> polls it once at
/// the start of each frame and derives touch phases from the events, the same way it does for
/// injected events.
/// </summary>
public interface IPointerSource
{
    /// <summary>Appends what happened since the last poll, in order.</summary>
    void Poll(List<PointerEvent> events);

    /// <summary>Where the mouse (or the last touch) is, also while no button is held; y up.</summary>
    Vector2 HoverPosition { get; }

    /// <summary>The wheel's movement since the last poll, in notches (positive up).</summary>
    float Wheel => 0f;
}
