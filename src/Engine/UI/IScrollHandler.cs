namespace Coilfall.Engine.UI;

/// <summary>A UI object that scrolls with the mouse wheel while the pointer is over it (or over one of its children).</summary>
public interface IScrollHandler
{
    /// <summary><paramref name="notches"/> of the wheel this frame, positive when turned up (away from the user).</summary>
    void OnScroll(float notches);
}
