using System.Globalization;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>
/// The game in the real window, pressed through the display server as a mouse presses it, and
/// looked at in the frames it draws.
/// </summary>
[Collection("Window")]
[Trait("Category", "Slow")]
public sealed class GameWindowTests
{
    [Fact]
    public void EveryClickReachesTheTouchQueueInOrderEvenAPressAndReleaseWithinOneFrame()
    {
        // A tap sends the press and the release in one batch: the window sees both between two frames.
        GameWindow.Run run = GameWindow.Play(540, 960, 130, "--stage", "1",
            "--at", "40", "tap reset",
            "--at", "70", "tap reset",
            "--at", "90", "press reset",
            "--at", "100", "release");

        string[] device = run.Lines("device").Select(w => $"{w[0]} {w[1]}").ToArray();
        Assert.Equal(6, device.Length);
        Assert.Equal(new[] { "down", "up", "down", "up", "down", "up" }, device.Select(d => d.Split(' ')[1]));
        // The tap's press and release arrive in the same frame.
        Assert.Equal(device[0].Split(' ')[0], device[1].Split(' ')[0]);
        Assert.Equal(device[2].Split(' ')[0], device[3].Split(' ')[0]);
        Assert.Equal(3, run.Lines("reset").Count);
    }

    [Fact]
    public void ThePressesThatCloseTheInterstitialNeverReachResetBeneathAndItsCloseMarkIsACross()
    {
        GameWindow.Run run = GameWindow.Play(540, 960, 330, "--stage", "1",
            "--at", "5", "ad",
            "--at", "120", "shot ad",
            "--at", "130", "press reset-under-close",   // held for ten frames
            "--at", "140", "release",
            "--at", "160", "ad",
            "--at", "290", "tap reset-under-close");    // a quick click

        Assert.Empty(run.Lines("reset"));
        Assert.Equal(new[] { "Interstitial", "None", "Interstitial", "None" }, run.Lines("overlay").Select(w => w[1]));
        Assert.Equal(4, run.Lines("device").Count);
        AssertCloseMarkIsACross(run.Shot("ad"));
    }

    [Fact]
    public void TheLogViewerClosesWithItsButtonAndTheInterstitialDrawsAboveIt()
    {
        GameWindow.Run run = GameWindow.Play(540, 960, 260, "--stage", "1", "--debug",
            "--at", "30", "press left",                 // the opening swipe, left edge to right edge
            "--at", "36", "move 270,480",
            "--at", "42", "move right",
            "--at", "48", "release",
            "--at", "60", "ad",
            "--at", "170", "shot viewer-and-ad",
            "--at", "180", "tap adclose",
            "--at", "200", "tap logclose",
            "--at", "230", "shot after");

        Assert.Equal(new[] { "open", "closed" }, run.Lines("viewer").Select(w => w[1]));
        Assert.Equal(new[] { "Interstitial", "None" }, run.Lines("overlay").Select(w => w[1]));
        int closed = Frame(run.Lines("viewer")[1]);
        Assert.True(closed > 200 && closed < 210, $"the viewer closed at frame {closed}, not on the tap on Close");
        AssertCloseMarkIsACross(run.Shot("viewer-and-ad"));
        // The score is in sight again once the viewer is closed.
        Assert.True(run.Shot("after").Count(0.3f, 0.02f, 0.7f, 0.12f, Screenshot.IsWhite) > 300, "no score at the top after the viewer closed");
    }

    [Fact]
    public void TheFirstFrameWithAStageIsItsPreparedBoardAndNoFrameShowsTheLayoutGuide()
    {
        GameWindow.Run run = GameWindow.Play(540, 960, 40, "--stage", "1", "--shots", "1-30");

        int board = Frame(Assert.Single(run.Lines("board")));
        Assert.True(board < 25, $"the board came at frame {board}, after the frames looked at");
        var faults = new List<string>();
        for (int frame = 1; frame <= 30; frame++)
        {
            Screenshot shot = run.Shot($"frame-{frame:D4}");
            int guide = shot.Count(0.05f, 0.25f, 0.95f, 0.85f, IsGuideMagenta);
            if (guide > 500)
            {
                faults.Add($"frame {frame}: {guide} pixels of the layout guide's magenta");
            }
            int floor = shot.Count(0.1f, 0.35f, 0.9f, 0.75f, Screenshot.IsBoard);
            if (floor > 20_000 && shot.Count(0.25f, 0.3f, 0.75f, 0.6f, Screenshot.IsRed) < 300)
            {
                faults.Add($"frame {frame}: a board without its cubes");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(run.Shot($"frame-{board + 1:D4}").Count(0.1f, 0.35f, 0.9f, 0.75f, Screenshot.IsBoard) > 20_000, "no board after the stage came");
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(432, 960)]
    [InlineData(1440, 3200)]
    public void TheScreensLabelsKeepApartAndDrawNothingOutsideTheirBoxes(int width, int height)
    {
        // Stage 50: a three-digit target and the longest stage label, with the debug panel shown.
        GameWindow.Run run = GameWindow.Play(width, height, 70, "--stage", "50", "--debug",
            "--at", "58", "score 300/300",
            "--at", "60", "boxes",
            "--at", "60", "shot hud");

        var boxes = run.Lines("box").Where(w => w[1] != "port").ToDictionary(w => w[1], w => new Rect(Number(w[2]), Number(w[3]), Number(w[4]), Number(w[5])));
        Assert.Equal(new[] { "clear", "reset", "score", "settings", "stage" }, boxes.Keys.Order());
        var names = boxes.Keys.ToArray();
        float gap = width / 540f * 8f;
        for (int i = 0; i < names.Length; i++)
        {
            Rect a = boxes[names[i]];
            Assert.True(a.X >= 0 && a.XMax <= width && a.Y >= 0 && a.YMax <= height, $"{names[i]} {a} leaves the {width}x{height} window");
            for (int j = i + 1; j < names.Length; j++)
            {
                Rect b = boxes[names[j]];
                bool touch = a.X < b.XMax + gap && b.X < a.XMax + gap && a.Y < b.YMax + gap && b.Y < a.YMax + gap;
                Assert.False(touch, $"{names[i]} {a} and {names[j]} {b} touch at {width}x{height}");
            }
        }

        // What is drawn of the labels lies in their boxes: no white ink between them.
        Screenshot shot = run.Shot("hud");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        int slack = (int)MathF.Ceiling(3 * width / 540f);
        int bandBottom = (int)boxes.Values.Max(b => b.YMax) + slack;
        var stray = new List<string>();
        for (int y = 0; y < bandBottom; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (Screenshot.IsWhite(shot.At(x, y)) && !boxes.Values.Any(b => x >= b.X - slack && x <= b.XMax + slack && y >= b.Y - slack && y <= b.YMax + slack))
                {
                    stray.Add($"{x},{y}");
                }
            }
        }
        Assert.True(stray.Count < 10, $"{stray.Count} white pixels outside the labels' boxes at {width}x{height}, e.g. {string.Join(' ', stray.Take(5))}");
        foreach (string name in new[] { "score", "stage" })
        {
            Rect b = boxes[name];
            // Thin strokes of a small label blend into the background at their edges: light ink counts.
            int ink = shot.Count(b.X / width, b.Y / height, b.XMax / width, b.YMax / height, IsLightInk);
            Assert.True(ink > 20, $"the {name} label draws nothing in its box at {width}x{height}");
        }
    }

    [Fact]
    public void OnAWideWindowTheScoreLeavesTheBoardAndPortInSightAndClearStaysApartFromTheLabels()
    {
        GameWindow.Run run = GameWindow.Play(1280, 600, 90, "--stage", "1", "--debug",
            "--at", "40", "boxes",
            "--at", "40", "shot game",
            "--at", "45", "tap clear",
            "--at", "62", "boxes",
            "--at", "62", "shot clear");

        var game = Boxes(run, 40);
        var result = Boxes(run, 62);
        float gap = 8f;
        Rect port = game["port"];
        foreach (string name in new[] { "score", "reset", "settings", "stage", "clear" })
        {
            Assert.False(Touch(game[name], port, gap), $"{name} {game[name]} covers the port {port}");
        }
        // The score sits above the board's far end: the first row with a stretch of board lies below its box.
        Screenshot shot = run.Shot("game");
        int boardTop = Enumerable.Range(0, shot.Height).First(y => Enumerable.Range(0, shot.Width).Count(x => Screenshot.IsBoard(shot.At(x, y))) > 150);
        Assert.True(boardTop > game["score"].YMax + gap, $"the board begins at row {boardTop}, under the score {game["score"]}");

        string[] labels = { "result-score", "result-stage", "clear-label" };
        foreach (string name in labels)
        {
            Rect a = result[name];
            Assert.True(a.X >= 0 && a.XMax <= 1280 && a.Y >= 0 && a.YMax <= 600, $"{name} {a} leaves the 1280x600 window");
        }
        Assert.False(Touch(result["clear-label"], result["result-score"], gap), $"CLEAR! {result["clear-label"]} touches the score {result["result-score"]}");
        Assert.False(Touch(result["clear-label"], result["result-stage"], gap), $"CLEAR! {result["clear-label"]} touches the stage label {result["result-stage"]}");
        Assert.True(run.Shot("clear").Count(0.3f, 0.1f, 0.7f, 0.3f, IsClearYellow) > 500, "no CLEAR! on the result screen");
    }

    private static Dictionary<string, Rect> Boxes(GameWindow.Run run, int frame) => run.Lines("box")
        .Where(w => Frame(w) == frame)
        .ToDictionary(w => w[1], w => new Rect(Number(w[2]), Number(w[3]), Number(w[4]), Number(w[5])));

    private static bool Touch(Rect a, Rect b, float gap) =>
        a.X < b.XMax + gap && b.X < a.XMax + gap && a.Y < b.YMax + gap && b.Y < a.YMax + gap;

    private static bool IsClearYellow(Color32 c) => c.R > 200 && c.G > 170 && c.B < 120;

    /// <summary>The close button shows a cross: ink at its centre and along both diagonals, none straight above, below or beside the centre (where an "H" has its strokes).</summary>
    private static void AssertCloseMarkIsACross(Screenshot shot)
    {
        Rect close = AdScreenLayout.CloseButtonRect(shot.Width, shot.Height);
        float cx = close.X + close.Width / 2;
        float cy = shot.Height - (close.Y + close.Height / 2);
        float d = close.Width * 0.14f;
        bool Ink(float dx, float dy) => IsDark(shot.At((int)MathF.Round(cx + dx), (int)MathF.Round(cy + dy)));
        var wrong = new List<string>();
        foreach (var (dx, dy, ink) in new (float, float, bool)[]
        {
            (0, 0, true), (-d, -d, true), (d, -d, true), (-d, d, true), (d, d, true),
            (-d, 0, false), (d, 0, false), (0, -d, false), (0, d, false),
        })
        {
            if (Ink(dx, dy) != ink)
            {
                wrong.Add($"({dx:0},{dy:0}) {(ink ? "blank" : "inked")}");
            }
        }
        Assert.True(wrong.Count == 0, "the close mark is not a cross: " + string.Join(", ", wrong));
    }

    private static bool IsLightInk(Color32 c) => c.R > 150 && c.G > 150 && c.B > 150;

    private static bool IsDark(Color32 c) => c.R < 90 && c.G < 90 && c.B < 90;

    /// <summary>The layout guide's magenta, over the board or over the background (looked for below the screen's buttons, one of which is purple).</summary>
    private static bool IsGuideMagenta(Color32 c) => c.R - c.G > 40 && c.B - c.G > 40 && c.B > 120;

    private static int Frame(string[] words) => int.Parse(words[0], CultureInfo.InvariantCulture);

    private static float Number(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}
