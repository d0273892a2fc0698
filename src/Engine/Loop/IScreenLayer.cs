namespace Coilfall.Engine.Loop;

/// <summary>
/// Something the window host draws over the 3D view, in order of <see cref="Order"/> (UI canvases,
/// SDK overlays such as the ad banner, debug overlays). Headless runs skip drawing.
/// </summary>
public interface IScreenLayer
{
    int Order { get; }

    void DrawScreen(int screenWidth, int screenHeight);
}
