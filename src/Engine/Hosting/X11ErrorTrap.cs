using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Coilfall.Engine.Diagnostics;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// Keeps an X error from ending the program. The window system can destroy the window under us
/// (a window manager's "close window", <c>xdotool windowclose</c>) instead of asking it to close;
/// the next frame's drawing then fails on a window that no longer exists, and the X library's
/// default handler answers any error by exiting with status 1, before the game could save or
/// report anything. This handler notes errors on the game's window (and any "no such window or
/// drawable" error) as the window being gone, and the loop ends as if its close button was pressed.
/// </summary>
internal static unsafe class X11ErrorTrap
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static bool installed;
    private static nuint window;

    /// <summary>The window was destroyed by the window system.</summary>
    public static bool WindowLost { get; private set; }

    /// <summary>Installs the handler for the open window (an X11 window id); does nothing off X11.</summary>
    public static void Install(nint windowHandle)
    {
        window = (nuint)windowHandle;
        WindowLost = false;
        if (installed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        try
        {
            XSetErrorHandler(&OnError);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not an X11 session (Wayland without XWayland): nothing to trap.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(nint display, XErrorEvent* error)
    {
        if (error->ResourceId == window || error->ErrorCode is BadWindow or BadDrawable)
        {
            if (!WindowLost)
            {
                EngineLog.Info("the window was destroyed by the window system");
            }
            WindowLost = true;
        }
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);
}
