using System.Globalization;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>
/// Phone screens the desktop cannot show as they are: one taller than the display, and one with
/// a notch and a home indicator, looked at in the window the player gets.
/// </summary>
[Collection("Window")]
[Trait("Category", "Slow")]
public sealed class ScreenFitWindowTests
{
    [Fact]
    public void AScreenTallerThanTheDisplayOpensShrunkInItsShapeWithItsLayoutAndTakesPressesWhereItDrawsThem()
    {
        GameWindow.Run run = GameWindow.PlayOn((1280, 1024), 1440, 3200, 110, "--stage", "1",
            "--at", "40", "window",
            "--at", "40", "boxes",
            "--at", "40", "shot game",
            "--at", "50", "tap reset");

        string[] window = run.Lines("window").Single();
        float x = Number(window[1]), y = Number(window[2]), w = Number(window[3]), h = Number(window[4]);
        Assert.True(x >= 0 && y >= 0 && x + w <= 1280 && y + h <= 1024, $"the window {w}x{h} at {x},{y} leaves the 1280x1024 display");
        Assert.InRange(w / h, 1440f / 3200f * 0.98f, 1440f / 3200f * 1.02f);
        Assert.True(h > 1024 * 0.8f, $"the window is {h} high: it could have used more of the display");
        // The game lays out at the phone's size, not the window's.
        Assert.Equal(("1440", "3200"), (window[5], window[6]));

        Dictionary<string, Rect> boxes = run.Lines("box").ToDictionary(b => b[1], b => new Rect(Number(b[2]), Number(b[3]), Number(b[4]), Number(b[5])));
        Rect reset = boxes["reset"];
        Assert.True(reset.XMax > 1440 * 0.9f && reset.Y < 3200 * 0.06f, $"RESET {reset} is not in the top right corner of the 1440x3200 screen");

        // The picture is the window's, with the RESET button drawn where its box falls once shrunk.
        Screenshot shot = run.Shot("game");
        Assert.Equal(((int)w, (int)h), (shot.Width, shot.Height));
        int orange = shot.Count(reset.X / 1440f, reset.Y / 3200f, reset.XMax / 1440f, reset.YMax / 3200f, IsResetOrange);
        float shownArea = reset.Width * reset.Height * (w / 1440f) * (h / 3200f);
        Assert.True(orange > shownArea * 0.5f, $"{orange} orange pixels where RESET should be drawn ({shownArea:0} pixels)");
        Assert.True(shot.Count(0.1f, 0.35f, 0.9f, 0.75f, Screenshot.IsBoard) > shot.Width * shot.Height / 10, "no board in the shrunk window");

        // A press on the shrunk button reaches the game at the button's place on the phone's screen.
        string[] down = run.Lines("device").First(d => d[1] == "down");
        float downX = Number(down[2]), downY = Number(down[3]);
        Assert.True(downX >= reset.X && downX <= reset.XMax && downY >= reset.Y && downY <= reset.YMax, $"the press came at {downX},{downY}, outside RESET {reset}");
        Assert.Single(run.Lines("reset"));
    }

    [Fact]
    public void OnANotchedPhoneTheWholeBannerShowsAboveTheHomeIndicator()
    {
        const int width = 390, height = 844, indicator = 34;
        GameWindow.Run run = GameWindow.Play(width, height, 90, "--stage", "1", "--safe-area", $"0,{indicator},{width},763",
            "--at", "80", "shot banner");

        Screenshot shot = run.Shot("banner");
        // The banner's strip: yellow rows just above the indicator, as many as a banner is high.
        int bannerHeight = (int)MathF.Round(height * 160f / 1920f);
        int bottom = height - indicator;
        float Yellow(int row) => shot.Count(0f, row / (float)height, 1f, (row + 1) / (float)height, Screenshot.IsBannerYellow) / (float)width;
        var bare = Enumerable.Range(bottom - bannerHeight + 4, bannerHeight - 8).Where(row => Yellow(row) < 0.5f).ToList();
        Assert.True(bare.Count == 0, $"rows {string.Join(' ', bare.Take(8))} of the banner's strip above the indicator are not the banner");
        // Its label in full: dark ink within the strip, and nothing of the banner under the indicator.
        int ink = shot.Count(0.2f, (bottom - bannerHeight) / (float)height, 0.8f, bottom / (float)height, c => c.R < 90 && c.G < 90 && c.B < 90);
        Assert.True(ink > 100, "the banner's label is not drawn");
        Assert.Equal(0, shot.Count(0f, (bottom + 1) / (float)height, 1f, 1f, Screenshot.IsBannerYellow));
    }

    [Fact]
    public void TheFirstFrameOfAShrunkScreenIsLaidOutAsTheFramesAfterIt()
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        // Taller than any display here: the window opens shrunk, and the boot screen's colour fills
        // the safe area between a 200-pixel strip at the top and a 100-pixel one at the bottom.
        Screenshot ShotOfFrame(int frame)
        {
            string folder = ProgramRunner.TempFolder();
            string shot = Path.Combine(folder, "frame.png");
            ProgramRunner.Result run = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--screen", "1440x3200", "--safe-area", "0,100,1440,2900",
                "--frames", frame.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--screenshot-frame", frame.ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(folder, "data"));
            Assert.True(run.ExitCode == 0, run.StandardError);
            return new Screenshot(shot);
        }

        Screenshot first = ShotOfFrame(1);
        Screenshot third = ShotOfFrame(3);

        Assert.Equal((third.Width, third.Height), (first.Width, first.Height));
        Assert.True(first.Height < 3200, $"the window was not shrunk ({first.Width}x{first.Height})");
        Assert.Equal(BlackRows(third), BlackRows(first));
        Assert.InRange(BlackRows(first).Count, first.Height * 250 / 3200, first.Height * 350 / 3200);
    }

    /// <summary>The rows of the picture that are black from edge to edge (the strips outside the safe area).</summary>
    private static List<int> BlackRows(Screenshot shot) =>
        Enumerable.Range(0, shot.Height)
            .Where(row => Enumerable.Range(0, shot.Width).All(x => shot.At(x, row) is { R: < 8, G: < 8, B: < 8 }))
            .ToList();

    private static bool IsResetOrange(Color32 c) => c.R > 200 && c.G is > 140 and < 215 && c.B < 110;

    private static float Number(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}
