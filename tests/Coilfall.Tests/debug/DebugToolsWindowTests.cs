using System.Text.Json;
using Coilfall.Engine.Mathematics;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Debug;

/// <summary>
/// The debug tools in the real window (under Xvfb when there is no display), driven by a tester's
/// script through the same input queue a finger uses: taps reach only what is showing.
/// </summary>
[Trait("Category", "Slow")]
public sealed class DebugToolsWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private static bool IsConsoleHeader(Color32 c) => c.R is > 60 and < 100 && c.G is > 100 and < 135 && c.B > 160;

    private static bool IsMenuHeader(Color32 c) => c.R is > 45 and < 75 && c.G is > 75 and < 105 && c.B is > 125 and < 160;

    private static bool IsCloseRed(Color32 c) => c.R > 170 && c.G < 90 && c.B < 80;

    private static bool IsResetPurple(Color32 c) => c.R is > 120 and < 170 && c.G < 100 && c.B > 150;

    private static bool IsYesGreen(Color32 c) => c.R < 100 && c.G > 160 && c.B < 110;

    private static bool IsBlack(Color32 c) => c.R < 4 && c.G < 4 && c.B < 4;

    private static (ProgramRunner.Result Run, Dictionary<string, JsonElement> Reports) RunScript(string folder, string script, params string[] options)
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        string path = Path.Combine(folder, "script.txt");
        File.WriteAllText(path, script);
        ProgramRunner.Result run = ProgramRunner.Run(Limit, ["--debug", "--data-dir", Path.Combine(folder, "data"), "--script", path, .. options]);
        Assert.True(run.ExitCode == 0, run.StandardError);
        var reports = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (string line in run.StandardOutput.Split('\n'))
        {
            if (line.StartsWith("{\"report\":", StringComparison.Ordinal))
            {
                JsonElement report = JsonDocument.Parse(line).RootElement.Clone();
                reports[report.GetProperty("report").GetString()!] = report;
            }
        }
        return (run, reports);
    }

    private static int Int(JsonElement report, string name) => report.GetProperty(name).GetInt32();

    private static double Number(JsonElement report, string name) => report.GetProperty(name).GetDouble();

    [Fact]
    public void ATesterOpensTheConsoleAndTheMenuJumpsToAStageChangesTheTestSettingsAndAnswersAPopup()
    {
        string folder = ProgramRunner.TempFolder();
        string Shot(string name) => Path.Combine(folder, name + ".png");
        var (_, r) = RunScript(folder, $"""
            frames 90
            report start
            tap SR_ButtonContainer > Button
            frames 5
            report console
            shot {Shot("console")}
            tap Option TimeScale > Increase
            tap Option TimeScale > Increase
            report faster
            frames 60
            report faster-after
            tap Option TimeScale > Decrease
            tap Option TimeScale > Decrease
            tap Option OpenDebugMenu > Button
            frames 5
            report menu
            shot {Shot("menu")}
            tap Row 現在ステージ変更 3
            frames 120
            report stage3
            tap Header セーブデータ
            frames 3
            tap Row キューブ数制限 > InputField
            type \b\b\b\b30\n
            tap Row ステージ固定 > InputField
            type \b\b\b\b5\n
            tap Row クリア演出速度 > InputField
            type \b\b\b\b2\n
            frames 3
            report settings
            tap Row はい/いいえポップアップ
            frames 5
            report popup
            shot {Shot("popup")}
            tap YesButton
            retap
            frames 40
            report yes
            tap CloseButton
            tap SR_ButtonContainer > Button
            tap Option ClearGame > Button
            tap Close
            frames 400
            report next
            """);

        // The trigger opens the options panel.
        Assert.False(r["start"].GetProperty("consoleOpen").GetBoolean());
        Assert.True(r["console"].GetProperty("consoleOpen").GetBoolean());
        var console = new Screenshot(Shot("console"));
        Assert.True(console.Count(0f, 0.08f, 1f, 0.13f, IsConsoleHeader) > 10_000, "no options panel with its category bar");

        // TimeScale 2: game time runs twice as fast as real time.
        Assert.Equal(2, Number(r["faster"], "timeScale"));
        double game = Number(r["faster-after"], "gameTime") - Number(r["faster"], "gameTime");
        double real = Number(r["faster-after"], "unscaledTime") - Number(r["faster"], "unscaledTime");
        Assert.InRange(game / real, 1.9, 2.1);

        // The menu opens over the game and its stage button rewrites the saved progress.
        Assert.True(r["menu"].GetProperty("menuOpen").GetBoolean());
        Assert.False(r["menu"].GetProperty("consoleOpen").GetBoolean());
        var menu = new Screenshot(Shot("menu"));
        Assert.True(menu.Count(0.75f, 0f, 1f, 0.08f, IsCloseRed) > 2_000, "no close button");
        Assert.True(menu.Count(0.6f, 0f, 0.8f, 0.08f, IsResetPurple) > 2_000, "no reset button");
        Assert.True(menu.Count(0f, 0.08f, 1f, 0.13f, IsMenuHeader) > 10_000, "no group header");
        Assert.Equal((1, 1), (Int(r["menu"], "savedProgress"), Int(r["menu"], "savedNextStage")));
        Assert.Equal((3, 3, 3), (Int(r["stage3"], "savedProgress"), Int(r["stage3"], "savedNextStage"), Int(r["stage3"], "stage")));

        // The settings reach the game; the cube limit and the fixed stage show on the next stage, the erase speed in the clear.
        Assert.Equal((30, 5, 2), (Int(r["settings"], "cubeLimit"), Int(r["settings"], "fixedStage"), Int(r["settings"], "eraseCount")));
        Assert.True(Int(r["settings"], "dots") > 30, "stage 3 was already small");
        Assert.Equal((5, 30), (Int(r["next"], "stage"), Int(r["next"], "dots")));
        Assert.Equal(2, Int(r["next"], "largestErase"));

        // Two quick taps on yes: the popup closes once, then its action runs once.
        Assert.Equal(1, Int(r["popup"], "popups"));
        var popup = new Screenshot(Shot("popup"));
        Assert.True(popup.Count(0.1f, 0.35f, 0.9f, 0.65f, Screenshot.IsWhite) > 40_000, "no popup window");
        Assert.True(popup.Count(0.1f, 0.55f, 0.5f, 0.64f, IsYesGreen) > 5_000, "no yes button");
        Assert.Equal((0, 1, "closed,yes"), (Int(r["yes"], "popups"), Int(r["yes"], "yesCount"), r["yes"].GetProperty("popupJournal").GetString()));
    }

    [Fact]
    public void ABackspacePressedAndReleasedBetweenTwoFramesStillErasesInANumberField()
    {
        // Real key presses through the display server, each one down and up at once: raylib sees
        // both in one event poll, so the key's per-frame state never shows it held.
        GameWindow.Run run = GameWindow.Play(540, 960, 130, "--stage", "1", "--debug",
            "--at", "60", "tap @SR_ButtonContainer > Button",
            "--at", "66", "tap @Option OpenDebugMenu > Button",
            "--at", "72", "tap @Header セーブデータ",
            "--at", "78", "tap @Row キューブ数制限 > InputField",
            "--at", "84", "key 1 2",
            "--at", "90", "key BackSpace",
            "--at", "96", "key 3 Return",
            "--at", "110", "cubelimit");

        // The field held 0, selected on focus: 1 and 2 replace it, the backspace takes the 2, then 3.
        Assert.Equal("13", Assert.Single(run.Lines("cubelimit"))[1]);
    }

    [Fact]
    public void OnANotchedPhoneTheScreensPanelsStayInsideTheSafeArea()
    {
        // 390 x 844 with 47 pixels of notch at the top and 34 of home bar at the bottom.
        const int Top = 47;
        const int Bottom = 34;
        string folder = ProgramRunner.TempFolder();
        string game = Path.Combine(folder, "game.png");
        string menu = Path.Combine(folder, "menu.png");
        RunScript(folder, $"""
            frames 60
            shot {game}
            tap SR_ButtonContainer > Button
            frames 5
            tap Option OpenDebugMenu > Button
            frames 5
            shot {menu}
            """, "--screen", "390x844", "--safe-area", $"0,{Bottom},390,{844 - Top - Bottom}");

        var play = new Screenshot(game);
        var open = new Screenshot(menu);
        Assert.Equal((390, 844), (play.Width, play.Height));
        foreach (Screenshot shot in new[] { play, open })
        {
            // The simulated notch and home bar cover what lies outside the safe area.
            Assert.Equal(390 * Top, shot.Count(0f, 0f, 1f, Top / 844f, IsBlack));
            Assert.Equal(390 * Bottom, shot.Count(0f, 1f - Bottom / 844f, 1f, 1f, IsBlack));
        }
        // Whole, below the notch: the score label, the reset button, the banner above the home bar, the menu's buttons.
        (int Top, int Bottom) Rows(Screenshot s, Func<Color32, bool> match, float fromX = 0f)
        {
            int first = -1, last = -1;
            for (int y = 0; y < s.Height; y++)
            {
                for (int x = (int)(fromX * s.Width); x < s.Width; x++)
                {
                    if (match(s.At(x, y)))
                    {
                        first = first < 0 ? y : first;
                        last = y;
                        break;
                    }
                }
            }
            return (first, last);
        }
        var score = Rows(play, Screenshot.IsWhite);
        Assert.InRange(score.Top, Top + 2, 200);
        var banner = Rows(play, Screenshot.IsBannerYellow);
        Assert.InRange(banner.Bottom, 700, 844 - Bottom - 1);
        var close = Rows(open, IsCloseRed, fromX: 0.75f);
        Assert.InRange(close.Top, Top + 2, 120);
        Assert.True(close.Bottom - close.Top > 25, $"the close button is cut: rows {close.Top} to {close.Bottom}");
    }
}
