using System.Globalization;
using System.Text.RegularExpressions;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.App;

/// <summary>
/// The frames a window start runs while its window is still opening: read from the start-up
/// timeline of the real game. Only the first frames run undrawn, none after the first stage frame;
/// from the frame that takes the window on every frame is presented; the last frame and a frame to
/// be shot are drawn.
/// </summary>
[Trait("Category", "Slow")]
public sealed partial class WindowStartFramesTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly string cacheHome = ProgramRunner.TempFolder();
    private readonly string data = ProgramRunner.TempFolder();

    public void Dispose()
    {
        Directory.Delete(cacheHome, recursive: true);
        Directory.Delete(data, recursive: true);
    }

    [GeneratedRegex(@"^timeline +[\d.]+ frame (\d+) (run before the window|takes the window|presented) ", RegexOptions.Multiline)]
    private static partial Regex FrameMark();

    [GeneratedRegex(@"^timeline +[\d.]+ first stage frame run, frame (\d+) ", RegexOptions.Multiline)]
    private static partial Regex StageRunMark();

    [GeneratedRegex(@"^timeline +[\d.]+ first stage frame drawn ", RegexOptions.Multiline)]
    private static partial Regex StageDrawnMark();

    [Theory]
    // frames, frame to be shot (0: none), last frame that may run undrawn
    [InlineData(8, 0, 7)]
    [InlineData(3, 0, 2)]
    [InlineData(8, 2, 1)]
    public void OnlyTheFirstFramesRunUndrawnAndTheWantedOnesAreDrawn(int frames, int shotFrame, int lastUndrawn)
    {
        if (!ProgramRunner.CanOpenWindow)
        {
            Assert.Fail("no display and no xvfb-run: install xvfb (tools/setup-linux.sh) to run the window tests");
        }
        string shot = Path.Combine(data, "shot.png");
        var args = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data };
        if (shotFrame > 0)
        {
            args.AddRange(["--screenshot", shot, "--screenshot-frame", shotFrame.ToString(CultureInfo.InvariantCulture)]);
        }
        // Twice: the first start has no list of methods to compile ahead, the second has (its frames run faster).
        for (int start = 0; start < 2; start++)
        {
            ProgramRunner.Result run = ProgramRunner.RunAssembly(typeof(GameApplication).Assembly.Location, Limit,
                new() { ["XDG_CACHE_HOME"] = cacheHome, ["COILFALL_STARTUP_TIMELINE"] = "1" }, [.. args]);
            Assert.True(run.ExitCode == 0, run.StandardError);
            Assert.Contains($"\"frames\":{frames},", run.LastLine, StringComparison.Ordinal);

            var undrawn = new List<int>();
            var presented = new List<int>();
            int takes = 0;
            foreach (Match m in FrameMark().Matches(run.StandardError))
            {
                int frame = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                switch (m.Groups[2].Value)
                {
                    case "run before the window":
                        Assert.True(takes == 0 && presented.Count == 0, $"frame {frame} ran undrawn after the window was taken:\n{run.StandardError}");
                        undrawn.Add(frame);
                        break;
                    case "takes the window":
                        takes = frame;
                        break;
                    default:
                        presented.Add(frame);
                        break;
                }
            }
            // The undrawn frames are the first ones, in order; the frame after them takes the window.
            Assert.Equal(Enumerable.Range(1, undrawn.Count), undrawn);
            Assert.Equal(undrawn.Count + 1, takes);
            Assert.InRange(undrawn.Count, 0, lastUndrawn);
            // Every frame from there on is presented (the timeline marks the first ten).
            Assert.Equal(Enumerable.Range(takes, Math.Min(frames, 10) - takes + 1), presented);

            // No frame after the first stage frame ran undrawn, and that frame is the one the stage is drawn in.
            Match stageRun = StageRunMark().Match(run.StandardError);
            if (stageRun.Success)
            {
                int stageFrame = int.Parse(stageRun.Groups[1].Value, CultureInfo.InvariantCulture);
                Assert.All(undrawn, frame => Assert.True(frame < stageFrame, $"frame {frame} ran undrawn after the stage frame {stageFrame}"));
                Match drawn = StageDrawnMark().Match(run.StandardError);
                Assert.True(drawn.Success, "the first stage frame was run but never drawn:\n" + run.StandardError);
                Match next = FrameMark().Matches(run.StandardError).First(m => m.Index > drawn.Index);
                Assert.Equal((stageFrame.ToString(CultureInfo.InvariantCulture), "presented"), (next.Groups[1].Value, next.Groups[2].Value));
            }
            if (shotFrame > 0)
            {
                Assert.True(File.Exists(shot), "the screenshot was not written");
                File.Delete(shot);
            }
        }
    }
}
