using System.Runtime.InteropServices;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// Lets the C library's allocator hand large freed blocks back to the system. glibc grows its arenas
/// for blocks below a moving limit (128 KiB at first, raised each time a mapped block is freed) and
/// keeps that memory once the blocks are freed, and the arenas fragment: the native side of a headless
/// run (the runtime and its JIT starting the game, mostly) held about 2.5 MiB it had finished with.
/// With a fixed limit of <see cref="LargeBlockBytes"/>, a block of that size or more that the arena
/// cannot serve from what it holds is mapped on its own and unmapped when freed (about a hundred more
/// system calls in a 20,000-frame run). It costs time where a program makes many such blocks in a
/// hurry (a GL driver compiling shaders), so callers choose when to apply it. Nothing else changes:
/// where the C library is not glibc, or the call is missing, this does nothing.
/// </summary>
public static class NativeHeapTuning
{
    /// <summary>Blocks of this size and more, when the arena has no room for them, are mapped on their own.</summary>
    public const int LargeBlockBytes = 32 * 1024;

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD in glibc's malloc.h

    private static int state; // 0 not yet, 1 applied, 2 not available

    /// <summary>Applies the setting for the rest of the process, once (later calls change nothing); true when glibc took it.</summary>
    public static bool Apply()
    {
        if (Volatile.Read(ref state) == 0)
        {
            Volatile.Write(ref state, TryApply() ? 1 : 2);
        }
        return state == 1;
    }

    private static unsafe bool TryApply()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libc.so.6", out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "mallopt", out IntPtr mallopt))
        {
            return false;
        }
        return ((delegate* unmanaged<int, int, int>)mallopt)(MmapThreshold, LargeBlockBytes) == 1;
    }
}
