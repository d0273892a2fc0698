using System.Text.Json;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App.Replay;

/// <summary>
/// A play in the real window, pressed and dragged through the display server, recorded with
/// --record and then replayed without a window: the replay runs the window's own frame lengths and
/// ends with the window's summary and board.
/// </summary>
[Collection("Window")]
[Trait("Category", "Slow")]
public sealed class WindowReplayTests
{
    [Fact]
    public void AWindowPlayDrivenThroughTheDisplayServerReplaysHeadlessToTheSameSummaryAndBoard()
    {
        string folder = ProgramRunner.TempFolder();
        string replay = Path.Combine(folder, "window.coilreplay");
        // Drags of the magnet at a finger's pace, lifted between pushes, and a tap on the reset button.
        GameWindow.Run window = GameWindow.Play(540, 960, 420, "--stage", "1", "--record", replay,
            "--at", "60", "press 270,560",
            "--at", "70", "move 250,500",
            "--at", "80", "move 230,440",
            "--at", "90", "move 270,400",
            "--at", "100", "move 320,430",
            "--at", "110", "release",
            "--at", "130", "press 200,600",
            "--at", "140", "move 240,520",
            "--at", "150", "move 300,470",
            "--at", "160", "move 330,520",
            "--at", "170", "release",
            "--at", "200", "press 300,620",
            "--at", "215", "move 260,560",
            "--at", "230", "move 200,480",
            "--at", "245", "release",
            "--at", "300", "tap reset");
        string summaryLine = string.Join(' ', Assert.Single(window.Lines("summary")));
        RunSummary recorded = JsonSerializer.Deserialize<RunSummary>(summaryLine, RunSummary.JsonOptions)!;
        Assert.Equal(420, recorded.Frames);
        Assert.True(window.Lines("device").Count >= 8, "the presses did not reach the game through the display server:\n" + window.Output);

        ProgramRunner.Result replayed = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--headless", "--replay", replay);

        Assert.True(replayed.ExitCode == 0, replayed.StandardError);
        RunSummary again = ReplayProgramTests.Summary(replayed);
        Assert.Equal((recorded.Frames, recorded.Stage, recorded.Score, recorded.ClearCount), (again.Frames, again.Stage, again.Score, again.ClearCount));
        Assert.Equal(recorded.ClearFrames, again.ClearFrames);
        Assert.Equal(recorded.BoardDigest, again.BoardDigest);
        Assert.True(again.Replay is { Same: true }, replayed.StandardError);
    }
}
