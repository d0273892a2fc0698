using Coilfall.Engine.Platform;
using Raylib_cs;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// The picture of a frame as PNG bytes, for reports. In the window it is what the frame drew,
/// taken when the frame running now has been drawn; without a window nothing is drawn, so the
/// picture is a stand-in of the screen's size (grey, with the safe area's outline), handed over at once.
/// </summary>
public static class FrameCapture
{
    private static readonly Raylib_cs.Color StandInFill = new(40, 44, 52, 255);
    private static readonly Raylib_cs.Color StandInSafeArea = new(120, 128, 140, 255);

    /// <summary>Calls <paramref name="done"/> on the main thread with the PNG of this frame.</summary>
    public static void Request(Action<byte[]> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (PlatformInfo.HasWindow)
        {
            WindowHost.RequestCapture(done);
        }
        else
        {
            done(StandIn(Screen.Width, Screen.Height));
        }
    }

    /// <summary>The picture a run without a window gives: the screen's size, the safe area outlined.</summary>
    public static byte[] StandIn(int width, int height)
    {
        Image image = Raylib.GenImageColor(Math.Max(1, width), Math.Max(1, height), StandInFill);
        try
        {
            if (Screen.HasSafeArea)
            {
                var (x, y, w, h) = Screen.SafeArea;
                // The safe area counts y from the bottom; the image's rows go from the top.
                var rect = new Rectangle(x, height - (y + h), w, h);
                Raylib.ImageDrawRectangleLines(ref image, rect, 2, StandInSafeArea);
            }
            return EncodePng(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static unsafe byte[] EncodePng(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
        {
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        if (data is null || size <= 0)
        {
            throw new ScreenshotException("the frame's picture could not be encoded as PNG");
        }
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
