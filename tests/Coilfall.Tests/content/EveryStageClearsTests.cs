using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Orvel.Coilfall.Tests.Support;
using Xunit.Abstractions;

namespace Orvel.Coilfall.Tests.Content;

/// <summary>
/// Every stage of the run, played by the autoplay bot in the real program (one headless process
/// per stage, several at a time), must be cleared within a bound of game time.
/// </summary>
[Trait("Category", "Slow")]
public sealed class EveryStageClearsTests(ITestOutputHelper output)
{
    private const int StageCount = 50;
    private const int GameSecondsPerStage = 600;

    [Fact]
    public void TheBotClearsEveryStage()
    {
        var results = new ConcurrentDictionary<int, (double Seconds, string Summary)>();
        Parallel.For(1, StageCount + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount - 1) }, stage =>
        {
            string data = ProgramRunner.TempFolder();
            ProgramRunner.Result run = ProgramRunner.Run(TimeSpan.FromMinutes(10),
                "--headless", "--stage", stage.ToString(CultureInfo.InvariantCulture), "--autoplay", "--until-clear",
                "--frames", (GameSecondsPerStage * 60).ToString(CultureInfo.InvariantCulture), "--data-dir", data);
            double seconds = 0;
            if (run.ExitCode == 0)
            {
                using JsonDocument summary = JsonDocument.Parse(run.LastLine);
                seconds = summary.RootElement.GetProperty("firstClearSeconds").GetDouble();
            }
            results[stage] = (seconds, run.ExitCode == 0 ? run.LastLine : $"exit code {run.ExitCode}: {Tail(run.StandardError)}");
            Directory.Delete(data, recursive: true);
        });

        var cleared = results.Where(r => r.Value.Seconds > 0).OrderBy(r => r.Value.Seconds).ToList();
        foreach (var (stage, (seconds, summary)) in results.OrderBy(r => r.Key))
        {
            output.WriteLine($"Stage{stage:D3}: {(seconds > 0 ? $"cleared after {seconds:0.0} s" : "NOT cleared: " + summary)}");
        }
        if (cleared.Count > 0)
        {
            output.WriteLine($"median {cleared[cleared.Count / 2].Value.Seconds:0.0} s; slowest: {string.Join(", ", cleared.TakeLast(3).Select(r => $"Stage{r.Key:D3} {r.Value.Seconds:0.0} s"))}");
        }
        string[] failed = results.Where(r => r.Value.Seconds <= 0).OrderBy(r => r.Key).Select(r => $"Stage{r.Key:D3} ({r.Value.Summary})").ToArray();
        Assert.True(failed.Length == 0, $"not cleared within {GameSecondsPerStage} s of game time:\n{string.Join('\n', failed)}");
    }

    private static string Tail(string text) => text.Length <= 2000 ? text : text[^2000..];
}
