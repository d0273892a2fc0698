using Coilfall.Engine.Loop;
using Raylib_cs;

namespace Coilfall.Tools.ContactSheet;

/// <summary>
/// Drawn last over the 3D view: when a grab is asked for, it flushes the pending draw batch and
/// reads the frame back from the screen, scaled down to one thumbnail.
/// </summary>
public sealed class FrameGrabber : IScreenLayer
{
    private readonly int thumbWidth;
    private readonly int thumbHeight;

    public FrameGrabber(int thumbWidth, int thumbHeight)
    {
        this.thumbWidth = thumbWidth;
        this.thumbHeight = thumbHeight;
    }

    public int Order => int.MaxValue;

    public bool GrabRequested { get; set; }

    /// <summary>The thumbnail of the last grab, handed over once (the caller unloads it).</summary>
    public Image? Taken { get; private set; }

    public Image TakeImage()
    {
        Image image = Taken ?? throw new InvalidOperationException("no frame has been grabbed");
        Taken = null;
        return image;
    }

    public void DrawScreen(int screenWidth, int screenHeight)
    {
        if (!GrabRequested)
        {
            return;
        }
        GrabRequested = false;
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        Raylib.ImageResize(ref image, thumbWidth, thumbHeight);
        Taken = image;
    }
}
