using System.Numerics;
using Raylib_cs;

namespace Coilfall.Engine.Input;

/// <summary>
/// Pointer readings of the open raylib window. Positions are scaled from window coordinates to
/// render pixels, and from there to the screen's pixels when the window shows a larger screen
/// shrunk (<see cref="Platform.Screen.WindowScale"/>), so they match <see cref="Platform.Screen"/>.
/// </summary>
public sealed class RaylibPointerDevice : IPointerDevice
{
    public int TouchPointCount => Raylib.GetTouchPointCount();

    public int GetTouchPointId(int index) => Raylib.GetTouchPointId(index);

    public Vector2 GetTouchPosition(int index) => Raylib.GetTouchPosition(index) * RenderScale();

    public Vector2 MousePosition => Raylib.GetMousePosition() * RenderScale();

    public bool IsLeftButtonDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool IsLeftButtonPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool IsLeftButtonReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);

    public int ScreenHeight => Platform.Screen.WindowScale == 1f ? Raylib.GetRenderHeight() : Platform.Screen.Height;

    public float WheelMove => Raylib.GetMouseWheelMove();

    public bool TakeLeftButtonChanges(List<bool> changes)
    {
        if (!GlfwButtonLog.TryInstall())
        {
            return false;
        }
        GlfwButtonLog.TakeChanges(changes);
        return true;
    }

    private static Vector2 RenderScale()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0)
        {
            return Vector2.One;
        }
        int renderWidth = Raylib.GetRenderWidth();
        int renderHeight = Raylib.GetRenderHeight();
        var toRender = new Vector2((float)renderWidth / w, (float)renderHeight / h);
        if (Platform.Screen.WindowScale == 1f || renderWidth <= 0 || renderHeight <= 0)
        {
            return toRender;
        }
        // A shrunk window: from its pixels to the screen's, axis by axis, as the picture was shrunk.
        return toRender * new Vector2((float)Platform.Screen.Width / renderWidth, (float)Platform.Screen.Height / renderHeight);
    }
}
