using System.Runtime.InteropServices;

namespace Coilfall.Engine.Platform;

/// <summary>Reads the renderer string of the window's OpenGL context (the GPU's name).</summary>
internal static partial class GraphicsRenderer
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer string, or null when the context cannot be asked. Call with the window's context current.</summary>
    public static string? Query()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            IntPtr text = GlGetString(GlRenderer);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);
}
