namespace Coilfall.Engine.Hosting;

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Coilfall";

    public bool Resizable { get; init; } = true;

    /// <summary>
    /// A window already being opened for this size and kind (<see cref="WindowOpening.Begin"/>):
    /// the loop takes it over instead of opening one. Null opens the window when the loop starts.
    /// </summary>
    public WindowOpening? OpenedAhead { get; init; }

    /// <summary>
    /// Work for the loop's thread while a window opened ahead may still be opening, before the loop
    /// waits for it (reading what the first frames will read, say). What it throws is logged; the
    /// frames that need the same work meet the same fault and report it themselves.
    /// </summary>
    public Action? WhileOpening { get; init; }

    /// <summary>
    /// How many frames may run while a window opened ahead is still opening: their drawing is left
    /// out (there is nothing to show them in yet), everything else of them runs as in any frame, each
    /// one a sixtieth of a second long, as the first frame is. The frame the window is there for, or
    /// the first one past this count, waits for the window and is drawn. 0 (the default) draws every
    /// frame. Frames to be shot, the last frame and frames of a chosen length are always drawn.
    /// </summary>
    public int FramesBeforeWindow { get; init; }

    /// <summary>
    /// Asked at the drawing of a frame that could run undrawn while the window opens: true when it
    /// is worth waiting for the window to show it (the first frame of something the player came to
    /// see), so the frames before the window stop there.
    /// </summary>
    public Func<bool>? ShowFrameNow { get; init; }

    /// <summary>
    /// Asks for 4× multisampling: smoother cube edges, nearly free on a GPU, but measured at about
    /// 1.6 ms more per frame (5.7 → 7.3 ms) under software rendering, so it is off unless asked for.
    /// </summary>
    public bool Multisampling { get; init; }

    /// <summary>Saves a PNG of the window at the end of this frame (1 = the first frame).</summary>
    public int? ScreenshotAfterFrames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Asked for every frame (1 = the first): a path saves a PNG of that frame as drawn, null saves none.</summary>
    public Func<long, string?>? ScreenshotOfFrame { get; init; }

    /// <summary>Closes the window once the screenshot is saved.</summary>
    public bool ExitAfterScreenshot { get; init; } = true;

    /// <summary>Closes the window after this many frames (tests).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Ignores the runtime's frame-rate cap (benchmarks).</summary>
    public bool NoFrameCap { get; init; }

    /// <summary>
    /// Asked before every frame with its measured length in clock ticks; answers the length to run
    /// it with, or 0 to close the window (a replay plays its recorded lengths).
    /// </summary>
    public Func<long, long>? FrameTicks { get; init; }

    /// <summary>Whether the keyboard's characters reach the game (a replay types its recorded ones instead).</summary>
    public bool ReadKeyboard { get; init; } = true;

    /// <summary>Asked after every frame; true closes the window (a run that ends when something happened).</summary>
    public Func<bool>? StopWhen { get; init; }
}
