using Coilfall.Engine;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Tests.WindowProbe;

// Usage: WindowProbe <screenshot.png> [frames] [opened-here|opened-ahead|ahead-dropped|frames-before-window]
// opened-ahead: the window opens on its own thread while the scene is built and the loop takes it
// over; ahead-dropped: a window opened ahead is closed untaken, and the loop opens a window of its own;
// frames-before-window: opened ahead, and frames run undrawn until the window is there;
// shown-at-frame-3: the same, but frame 3 asks to be shown, so it waits for the window.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: WindowProbe <screenshot.png> [frames] [opened-here|opened-ahead|ahead-dropped|frames-before-window|shown-at-frame-3]");
    return 2;
}
string output = args[0];
int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
string mode = args.Length > 2 ? args[2] : "opened-here";

bool undrawnFirst = mode is "frames-before-window" or "shown-at-frame-3";
bool ahead = undrawnFirst || mode is "opened-ahead" or "ahead-dropped";
using WindowOpening? opening = ahead ? WindowOpening.Begin(new WindowOptions()) : null;
if (ahead && opening is null)
{
    Console.Error.WriteLine("WindowProbe: this machine cannot open a window ahead");
    return 1;
}
if (mode == "ahead-dropped")
{
    opening!.Dispose();
}
EngineRuntime runtime = EngineRuntime.Start();
var overlay = new ProbeOverlay();
runtime.ScreenLayers.Add(overlay);
var lengths = new FrameLengths(runtime.Clock, overlay);
runtime.FrameSystems.Add(lengths);
ProbeScene.Build();
long ran = WindowHost.Run(runtime, new WindowOptions
{
    ScreenshotAfterFrames = frames,
    ScreenshotPath = output,
    MaxFrames = frames + 5,
    OpenedAhead = mode == "opened-ahead" || undrawnFirst ? opening : null,
    FramesBeforeWindow = undrawnFirst ? frames : 0,
    ShowFrameNow = mode == "shown-at-frame-3" ? () => runtime.Clock.FrameCount >= 3 : null,
    // Work done while the window opens may fail; the window runs all the same.
    WhileOpening = () => throw new InvalidOperationException("the probe's work while the window opens failed"),
});
Console.WriteLine($"frames {ran}, game time {GameClock.ToSeconds(runtime.Clock.Ticks):0.000} s, screenshot {output}");
Console.WriteLine($"undrawn {ran - overlay.Draws}, first drawn frame {overlay.FirstDrawnFrame}, lengths before it {string.Join(' ', lengths.BeforeFirstDraw)}");
return File.Exists(output) ? 0 : 1;

/// <summary>A strip across the top of the screen, drawn as a screen layer over the 3D view.</summary>
internal sealed class ProbeOverlay : IScreenLayer
{
    private long frame;

    public int Order => 0;

    /// <summary>How many frames were drawn, and the first of them (1 = the first frame run).</summary>
    public long Draws { get; private set; }

    public long FirstDrawnFrame { get; private set; }

    public void FrameBegins() => frame++;

    public void DrawScreen(int screenWidth, int screenHeight)
    {
        Draws++;
        if (FirstDrawnFrame == 0)
        {
            FirstDrawnFrame = frame;
        }
        Raylib_cs.Raylib.DrawRectangle(0, 0, screenWidth, 40, new Raylib_cs.Color(20, 20, 20, 255));
        Raylib_cs.Raylib.DrawText("window probe", 12, 10, 20, Raylib_cs.Color.White);
    }
}

/// <summary>The length in clock ticks of every frame up to the first one drawn.</summary>
internal sealed class FrameLengths(GameClock clock, ProbeOverlay overlay) : IFrameSystem
{
    public List<long> BeforeFirstDraw { get; } = [];

    public void BeginFrame()
    {
        overlay.FrameBegins();
        if (overlay.Draws == 0)
        {
            BeforeFirstDraw.Add(clock.UnscaledDeltaTicks);
        }
    }
}
