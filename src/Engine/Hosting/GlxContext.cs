using System.Runtime.InteropServices;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// The window's OpenGL context as the X11 GL library (GLX) knows it, so that the thread that
/// opened the window can let go of it and the frame loop's thread take it up. A context is current
/// on one thread at a time; handing it over is GLX's ordinary way to move it. Where there is no GLX
/// (another system, a Wayland or EGL window) <see cref="TryCaptureCurrent"/> answers null and the
/// window is opened on the loop's own thread instead.
/// </summary>
internal sealed unsafe class GlxContext
{
    private static readonly delegate* unmanaged<nint> getCurrentContext;
    private static readonly delegate* unmanaged<nint> getCurrentDrawable;
    private static readonly delegate* unmanaged<nint> getCurrentDisplay;
    private static readonly delegate* unmanaged<nint, nint, nint, int> makeCurrent;

    private readonly nint display;
    private readonly nint drawable;
    private readonly nint context;

    static GlxContext()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The vendor-neutral dispatcher first (the one the window library loads), the classic library else.
        foreach (string name in (ReadOnlySpan<string>)["libGLX.so.0", "libGL.so.1"])
        {
            if (NativeLibrary.TryLoad(name, out nint library)
                && NativeLibrary.TryGetExport(library, "glXGetCurrentContext", out nint context)
                && NativeLibrary.TryGetExport(library, "glXGetCurrentDrawable", out nint drawable)
                && NativeLibrary.TryGetExport(library, "glXGetCurrentDisplay", out nint display)
                && NativeLibrary.TryGetExport(library, "glXMakeCurrent", out nint make))
            {
                getCurrentContext = (delegate* unmanaged<nint>)context;
                getCurrentDrawable = (delegate* unmanaged<nint>)drawable;
                getCurrentDisplay = (delegate* unmanaged<nint>)display;
                makeCurrent = (delegate* unmanaged<nint, nint, nint, int>)make;
                return;
            }
        }
    }

    private GlxContext(nint display, nint drawable, nint context)
    {
        this.display = display;
        this.drawable = drawable;
        this.context = context;
    }

    /// <summary>Whether this machine's GL library can hand a context from one thread to another.</summary>
    public static bool IsAvailable => makeCurrent != null;

    /// <summary>The context current on this thread with its window, or null when there is none GLX knows.</summary>
    public static GlxContext? TryCaptureCurrent()
    {
        if (!IsAvailable)
        {
            return null;
        }
        nint context = getCurrentContext();
        nint drawable = getCurrentDrawable();
        nint display = getCurrentDisplay();
        return context == 0 || drawable == 0 || display == 0 ? null : new GlxContext(display, drawable, context);
    }

    /// <summary>Lets go of the context on this thread, so another can take it; false if GLX refused.</summary>
    public bool Release() => makeCurrent(display, 0, 0) != 0;

    /// <summary>Makes the context current on this thread; false if GLX refused.</summary>
    public bool MakeCurrent() => makeCurrent(display, drawable, context) != 0;
}
