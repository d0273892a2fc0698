using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Coilfall.Engine.Diagnostics;
using Raylib_cs;

namespace Coilfall.Engine.Input;

/// <summary>
/// Every press and release of the left mouse button, in the order the windowing layer reports
/// them. raylib only keeps the button's state at the end of its event poll, so a press and a
/// release that arrive in the same poll (a fast click, a touchpad tap) leave no trace there. This
/// log sits in front of raylib's own button callback inside the window's event dispatch: it notes
/// each change, then hands it on unchanged.
/// <para>
/// The callback setter of the windowing library is built into raylib's shared library without
/// being exported; on Linux its address is read from the library's symbol table. Where that is
/// not possible (another platform, a stripped library) <see cref="TryInstall"/> answers false and
/// the pointer source falls back to raylib's per-poll state.
/// </para>
/// </summary>
internal static unsafe class GlfwButtonLog
{
    private const string SetterName = "glfwSetMouseButtonCallback";
    private const string AnchorName = "InitWindow";
    private const int LeftButton = 0;
    private const int MaxPending = 256;

    private static readonly List<bool> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static nint hookedWindow;
    private static nint foundSetter;
    private static bool failed;

    /// <summary>Whether the log is in front of the open window's button callback.</summary>
    public static bool IsInstalled => hookedWindow != 0;

    /// <summary>Puts the log in front of the open window's button callback, once per window; false when that cannot be done here.</summary>
    public static bool TryInstall()
    {
        if (failed)
        {
            return false;
        }
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return false;
        }
        if (window == hookedWindow)
        {
            return true;
        }
        nint setter = foundSetter != 0 ? foundSetter : FindSetter();
        if (setter == 0)
        {
            failed = true;
            return false;
        }
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
        previous = set(window, &OnButton);
        hookedWindow = window;
        Pending.Clear();
        return true;
    }

    /// <summary>
    /// Looks the callback setter up ahead of the first window (reading the library's symbol table
    /// takes a few milliseconds); nothing is decided here when raylib is not loaded yet.
    /// </summary>
    public static void Prepare()
    {
        if (foundSetter == 0 && !failed)
        {
            foundSetter = FindSetter();
        }
    }

    /// <summary>Moves the changes noted since the last call into <paramref name="changes"/>: true a press, false a release.</summary>
    public static void TakeChanges(List<bool> changes)
    {
        changes.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW actions: 0 release, 1 press (2, repeat, is not sent for buttons).
        if (button == LeftButton && action is 0 or 1 && Pending.Count < MaxPending)
        {
            Pending.Add(action == 1);
        }
        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }

    private static nint FindSetter()
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return 0;
            }
            string? path = LoadedLibraryPath();
            if (path is null || !NativeLibrary.TryLoad(path, out nint library))
            {
                return 0;
            }
            if (!NativeLibrary.TryGetExport(library, AnchorName, out nint anchor))
            {
                return 0;
            }
            Dictionary<string, ulong> symbols = ElfFunctionSymbols.Read(path, SetterName, AnchorName);
            if (!symbols.TryGetValue(SetterName, out ulong setter) || !symbols.TryGetValue(AnchorName, out ulong anchorValue))
            {
                return 0;
            }
            // Both live in the same library: the setter is as far from the exported anchor in memory as in the file.
            return anchor + (nint)(long)(setter - anchorValue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException)
        {
            EngineLog.Warning("mouse buttons: cannot read the window library's symbols (" + e.Message + "); a click within one frame may be missed");
            return 0;
        }
    }

    /// <summary>The file the process mapped raylib from, as the kernel lists it.</summary>
    private static string? LoadedLibraryPath()
    {
        foreach (string line in File.ReadLines("/proc/self/maps", Encoding.UTF8))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
            {
                continue;
            }
            string file = line[slash..].Trim();
            string name = Path.GetFileName(file);
            if (name.StartsWith("libraylib.so", StringComparison.Ordinal))
            {
                return file;
            }
        }
        return null;
    }
}
