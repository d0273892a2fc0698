using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Rendering;

namespace Coilfall.Engine.Tests.Rendering;

/// <summary>
/// Opens the real window (through the probe, in a child process) and reads its screenshot: a
/// 32 × 32 picture in four coloured quadrants on a board, seen from the viewer's side. The window
/// is opened by the loop itself, opened ahead on a thread of its own and taken over by the loop (its
/// GL context changes threads), or opened ahead and closed untaken before the loop opens its own; or
/// opened ahead while the loop runs frames undrawn until the window is there.
/// </summary>
[Trait("Category", "Slow")]
public sealed class WindowSmokeTests : IDisposable
{
    // The probe scene's colours (tests/WindowProbe/ProbeScene.cs).
    private static readonly Color32 Background = new(26, 31, 51, 255);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private enum Hue
    {
        Other,
        Red,
        Green,
        Blue,
        Yellow,
    }

    // Lighting darkens and brightens the faces; the dominant channels still tell the quadrants apart.
    private static Hue Classify(Color32 p)
    {
        int r = p.R, g = p.G, b = p.B;
        if (r > 90 && g > 90 && b * 2 < Math.Min(r, g) && Math.Abs(r - g) * 4 < r + g)
        {
            return Hue.Yellow;
        }
        if (r > 90 && r > 2 * g && r > 2 * b)
        {
            return Hue.Red;
        }
        if (g > 90 && g > 2 * r && g > 2 * b)
        {
            return Hue.Green;
        }
        if (b > 90 && b > 2 * r && b > 2 * g)
        {
            return Hue.Blue;
        }
        return Hue.Other;
    }

    /// <summary>
    /// Frames run before the window are the first ones only (once one is drawn, every later one is),
    /// each a sixtieth of a second long as the first frame is, and they still count as frames.
    /// </summary>
    private static void AssertFramesBeforeTheWindow(string output, int ran, string opening)
    {
        System.Text.RegularExpressions.Match frames = System.Text.RegularExpressions.Regex.Match(output, @"^frames (\d+),", System.Text.RegularExpressions.RegexOptions.Multiline);
        System.Text.RegularExpressions.Match line = System.Text.RegularExpressions.Regex.Match(output, @"^undrawn (\d+), first drawn frame (\d+), lengths before it ([\d ]*)$", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(frames.Success && line.Success, "the probe did not report its frames:\n" + output);
        Assert.Equal(ran, int.Parse(frames.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        int undrawn = int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int firstDrawn = int.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        long[] lengths = line.Groups[3].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => long.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(firstDrawn - 1, undrawn);
        Assert.Equal(firstDrawn, lengths.Length);
        Assert.All(lengths, length => Assert.Equal(Coilfall.Engine.Loop.GameClock.TicksPerSecond / 60, length));
        // Opening a window takes a tenth of a second or more; a probe frame takes well under a millisecond.
        switch (opening)
        {
            case "frames-before-window":
                Assert.InRange(undrawn, 1, 29);
                break;
            case "shown-at-frame-3":
                // The frame that asks to be shown waits for the window: the ones before it ran undrawn.
                Assert.Equal(2, undrawn);
                break;
            default:
                Assert.Equal(0, undrawn);
                break;
        }
    }

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 12;

    [WindowTheory]
    [InlineData("opened-here")]
    [InlineData("opened-ahead")]
    [InlineData("ahead-dropped")]
    [InlineData("frames-before-window")]
    [InlineData("shown-at-frame-3")]
    public void TheWindowShowsThePictureOnTheBoardTheRightWayRound(string opening)
    {
        string screenshot = Path.Combine(folder, "shots", "probe.png");
        (int exitCode, string output) = WindowProcess.RunProbe(screenshot, frames: 30, opening);
        Assert.True(exitCode == 0, $"the probe failed with exit code {exitCode}:\n{output}");
        Assert.DoesNotContain(Coilfall.Engine.Hosting.WindowOpening.NotHandedOver, output, StringComparison.Ordinal);
        // Work given for the time the window opens runs only when a window was opened ahead, and its fault is logged.
        Assert.Equal(opening is "opened-ahead" or "frames-before-window" or "shown-at-frame-3", output.Contains("the probe's work while the window opens failed", StringComparison.Ordinal));
        AssertFramesBeforeTheWindow(output, ran: 30, opening);
        Texture2D shot = Texture2D.LoadPng(screenshot);
        int w = shot.Width;
        int h = shot.Height;
        Assert.Equal((540, 960), (w, h));
        Color32 At(int x, int yDown) => shot.GetPixel(x, h - 1 - yDown);

        // The corners (below the overlay strip at the top) show the camera's background.
        foreach ((int x0, int y0) in new[] { (5, 60), (w - 35, 60), (5, h - 40), (w - 35, h - 40) })
        {
            int background = 0;
            for (int y = y0; y < y0 + 30; y++)
            {
                for (int x = x0; x < x0 + 30; x++)
                {
                    background += Near(At(x, y), Background) ? 1 : 0;
                }
            }
            Assert.True(background > 900 * 0.9, $"corner at ({x0}, {y0}) is not the background: {background} of 900 pixels");
        }

        // The screen layer drew its dark strip over the 3D view.
        Assert.True(Near(At(w / 2, 5), new Color32(20, 20, 20, 255)), $"overlay strip missing: {At(w / 2, 5)}");

        // The middle holds the four quadrants: the picture's column 0 on the left, its bottom row nearest the viewer.
        var sums = new Dictionary<Hue, (long X, long Y, int N)>();
        for (int y = h / 4; y < h * 3 / 4; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Hue hue = Classify(At(x, y));
                if (hue == Hue.Other)
                {
                    continue;
                }
                sums.TryGetValue(hue, out var s);
                sums[hue] = (s.X + x, s.Y + y, s.N + 1);
            }
        }
        int region = w * (h / 2);
        foreach (Hue hue in new[] { Hue.Red, Hue.Green, Hue.Blue, Hue.Yellow })
        {
            Assert.True(sums.ContainsKey(hue) && sums[hue].N > region / 40, $"{hue} cubes hardly appear: {(sums.TryGetValue(hue, out var s) ? s.N : 0)} pixels");
        }
        (float X, float Y) Centre(Hue hue) => (sums[hue].X / (float)sums[hue].N, sums[hue].Y / (float)sums[hue].N);
        Assert.True(Centre(Hue.Red).X < w / 2f && Centre(Hue.Blue).X < w / 2f, "left columns are not on the left");
        Assert.True(Centre(Hue.Green).X > w / 2f && Centre(Hue.Yellow).X > w / 2f, "right columns are not on the right");
        Assert.True(Centre(Hue.Red).Y > Centre(Hue.Blue).Y && Centre(Hue.Green).Y > Centre(Hue.Yellow).Y, "bottom rows are not nearest the viewer");
    }
}
