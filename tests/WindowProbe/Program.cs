using Coilfall.Engine;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Tests.WindowProbe;

// Usage: WindowProbe <screenshot.png> [frames] [opened-here|opened-ahead|ahead-dropped]
// opened-ahead: the window opens on its own thread while the scene is built and the loop takes it
// over; ahead-dropped: a window opened ahead is closed untaken, and the loop opens a window of its own.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: WindowProbe <screenshot.png> [frames] [opened-here|opened-ahead|ahead-dropped]");
    return 2;
}
string output = args[0];
int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
string mode = args.Length > 2 ? args[2] : "opened-here";

using WindowOpening? opening = mode is "opened-ahead" or "ahead-dropped" ? WindowOpening.Begin(new WindowOptions()) : null;
if (mode is "opened-ahead" or "ahead-dropped" && opening is null)
{
    Console.Error.WriteLine("WindowProbe: this machine cannot open a window ahead");
    return 1;
}
if (mode == "ahead-dropped")
{
    opening!.Dispose();
}
EngineRuntime runtime = EngineRuntime.Start();
runtime.ScreenLayers.Add(new ProbeOverlay());
ProbeScene.Build();
long ran = WindowHost.Run(runtime, new WindowOptions
{
    ScreenshotAfterFrames = frames,
    ScreenshotPath = output,
    MaxFrames = frames + 5,
    OpenedAhead = mode == "opened-ahead" ? opening : null,
    // Work done while the window opens may fail; the window runs all the same.
    WhileOpening = () => throw new InvalidOperationException("the probe's work while the window opens failed"),
});
Console.WriteLine($"frames {ran}, game time {GameClock.ToSeconds(runtime.Clock.Ticks):0.000} s, screenshot {output}");
return File.Exists(output) ? 0 : 1;

/// <summary>A strip across the top of the screen, drawn as a screen layer over the 3D view.</summary>
internal sealed class ProbeOverlay : IScreenLayer
{
    public int Order => 0;

    public void DrawScreen(int screenWidth, int screenHeight)
    {
        Raylib_cs.Raylib.DrawRectangle(0, 0, screenWidth, 40, new Raylib_cs.Color(20, 20, 20, 255));
        Raylib_cs.Raylib.DrawText("window probe", 12, 10, 20, Raylib_cs.Color.White);
    }
}
