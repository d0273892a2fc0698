namespace Coilfall.Engine.Tests.Rendering;

/// <summary>A test that needs a display: it runs when DISPLAY is set or xvfb-run is installed, and is skipped otherwise.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowProcess.CanOpenWindow)
        {
            Skip = "no display: DISPLAY is unset and xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri)";
        }
    }
}
