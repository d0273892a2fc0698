namespace Coilfall.Engine.Tests.Rendering;

/// <summary>A table of cases that needs a display: it runs when DISPLAY is set or xvfb-run is installed, and is skipped otherwise.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowProcess.CanOpenWindow)
        {
            Skip = "no display: DISPLAY is unset and xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri)";
        }
    }
}
