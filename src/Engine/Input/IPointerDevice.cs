using System.Numerics;

namespace Coilfall.Engine.Input;

/// <summary>
/// The raw readings of a pointer device for the current frame, as the windowing library gives them:
/// positions in window pixels with y DOWN. <see cref="RaylibPointerSource"/> turns them into events.
/// </summary>
public interface IPointerDevice
{
    int TouchPointCount { get; }

    int GetTouchPointId(int index);

    Vector2 GetTouchPosition(int index);

    Vector2 MousePosition { get; }

    bool IsLeftButtonDown { get; }

    bool IsLeftButtonPressed { get; }

    bool IsLeftButtonReleased { get; }

    /// <summary>
    /// Appends the left button's presses (true) and releases (false) since the last call, in the
    /// order they happened, and answers true; answers false when the device only knows the
    /// button's per-frame state.
    /// </summary>
    bool TakeLeftButtonChanges(List<bool> changes) => false;

    /// <summary>Height of the drawing area in the same pixels as the positions (to flip y).</summary>
    int ScreenHeight { get; }

    /// <summary>The mouse wheel's movement this frame, in notches (positive up); 0 for a device without one.</summary>
    float WheelMove => 0f;
}
