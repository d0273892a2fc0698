using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Coilfall.Engine.Audio;

/// <summary>
/// Switches the ALSA library's error printer off and on again. ALSA prints straight to standard
/// error from inside the audio library; a handler that prints nothing is the library's own way to
/// quiet it. Machines without ALSA (other systems, no libasound) are left as they are.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private const string Library = "libasound.so.2";

    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return SetHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Puts ALSA's default printer back (a null handler means the default).</summary>
    public static void Restore()
    {
        try
        {
            _ = SetHandler(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Silence succeeded, so the library is there; nothing else can be done here anyway.
        }
    }

    [LibraryImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(nint handler);

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); the fixed arguments are all it reads here.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
