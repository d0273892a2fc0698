using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Coilfall.Bench.Play;
using Coilfall.Engine.Platform;

namespace Coilfall.Bench;

/// <summary>
/// How the stages play in a person's hands: plain strategies (push the heap through its middle
/// into the port; sweep the board in columns) and no input at all, each stage in its own headless
/// game process, several at a time. Prints for each stage the game time to clear and the drags
/// used, or the score reached when the time ran out.
/// <para>
/// <c>play [--stages 1-50] [--strategies push,sweep,idle] [--jobs N] [--content DIR]</c>;
/// the table lists stages 1 to 10 and a summary covers every stage run.
/// </para>
/// </summary>
public static class PlayBenchmarks
{
    private static readonly string[] AllStrategies = { "push", "sweep", "straight", "idle" };

    public static void Run(TextWriter output, string[] args)
    {
        (int first, int last) = (1, 50);
        string[] strategies = AllStrategies;
        int jobs = Math.Max(2, Environment.ProcessorCount / 2);
        string content = RepositoryContent() ?? EnginePaths.ContentFolder;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--stages":
                    string[] range = args[i + 1].Split('-');
                    first = int.Parse(range[0], CultureInfo.InvariantCulture);
                    last = int.Parse(range[^1], CultureInfo.InvariantCulture);
                    break;
                case "--strategies":
                    strategies = args[i + 1].Split(',');
                    break;
                case "--jobs":
                    jobs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--content":
                    content = Path.GetFullPath(args[i + 1]);
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        var runs = new List<(string Strategy, int Stage)>();
        // Slow stages first, so the last processes do not run alone.
        for (int stage = last; stage >= first; stage--)
        {
            runs.AddRange(strategies.Select(s => (s, stage)));
        }
        var results = new ConcurrentDictionary<(string, int), PlayRun.Outcome>();
        long started = Stopwatch.GetTimestamp();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, run =>
        {
            if (PlayInChild(run.Strategy, run.Stage, content) is { } outcome)
            {
                results[(run.Strategy, run.Stage)] = outcome;
                // Each play as it ends, so a long run cut short still leaves its figures.
                Console.Error.WriteLine(outcome.ToLine());
            }
        });
        double wall = Stopwatch.GetElapsedTime(started).TotalSeconds;

        output.WriteLine($"playability ({content}): game time to clear / drags, or score after {PlayRun.LimitSeconds:0} s; finger at 200-800 px/s, lifted between pushes");
        output.WriteLine("stage target | " + string.Join(" | ", strategies.Select(s => $"{s,-17}")));
        for (int stage = first; stage <= Math.Min(last, 10); stage++)
        {
            int target = strategies.Select(s => results.TryGetValue((s, stage), out var o) ? o.Target : 0).Max();
            output.WriteLine($"{stage,5} {target,6} | " + string.Join(" | ", strategies.Select(s => $"{Cell(results, s, stage),-17}")));
        }
        foreach (string strategy in strategies)
        {
            output.WriteLine(Summary(results, strategy, first, last));
        }
        output.WriteLine($"({runs.Count} plays in {wall:0} s of wall-clock time, {jobs} at a time)");
    }

    /// <summary>The child's side: one play, its outcome as the last line of standard output.</summary>
    public static void RunOne(TextWriter output, string[] args)
    {
        string strategy = args[0];
        int stage = int.Parse(args[1], CultureInfo.InvariantCulture);
        output.WriteLine(PlayRun.Play(strategy, stage).ToLine());
    }

    private static string Cell(ConcurrentDictionary<(string, int), PlayRun.Outcome> results, string strategy, int stage)
    {
        if (!results.TryGetValue((strategy, stage), out PlayRun.Outcome o))
        {
            return "failed";
        }
        if (strategy == "idle")
        {
            return $"{o.Score}/{o.Target} ({100.0 * o.Score / Math.Max(1, o.Target):0} %)";
        }
        return o.Cleared ? $"{o.Seconds,5:0.0} s {o.Drags,3} dr" : $"{o.Score}/{o.Target} ({o.Drags} dr)";
    }

    private static string Summary(ConcurrentDictionary<(string, int), PlayRun.Outcome> results, string strategy, int first, int last)
    {
        List<PlayRun.Outcome> all = results.Where(r => r.Key.Item1 == strategy).Select(r => r.Value).OrderBy(o => o.Stage).ToList();
        int expected = last - first + 1;
        if (strategy == "idle")
        {
            PlayRun.Outcome worst = all.OrderByDescending(o => (double)o.Score / Math.Max(1, o.Target)).FirstOrDefault();
            int atHalf = all.Count(o => o.Score * 2 >= o.Target);
            return $"idle, stages {first}-{last}: highest share of the target with no input {100.0 * worst.Score / Math.Max(1, worst.Target):0} % (Stage{worst.Stage:D3} {worst.Score}/{worst.Target}); stages at half or more: {atHalf}";
        }
        List<PlayRun.Outcome> cleared = all.Where(o => o.Cleared).OrderBy(o => o.Seconds).ToList();
        string times = cleared.Count == 0 ? "" :
            $", median {cleared[cleared.Count / 2].Seconds:0.0} s, slowest {string.Join(", ", cleared.TakeLast(3).Select(o => $"Stage{o.Stage:D3} {o.Seconds:0} s"))}" +
            $", within 3 min {cleared.Count(o => o.Seconds <= 180)}, drags median {cleared.Select(o => o.Drags).Order().ElementAt(cleared.Count / 2)}";
        string missing = string.Join(", ", all.Where(o => !o.Cleared).Select(o => $"Stage{o.Stage:D3} {o.Score}/{o.Target}"));
        return $"{strategy}, stages {first}-{last}: cleared {cleared.Count}/{expected}{times}" + (missing.Length > 0 ? $"; not cleared: {missing}" : "");
    }

    /// <summary>The working tree's content/ (edited while tuning), not the copy beside the build.</summary>
    private static string? RepositoryContent()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Coilfall.sln")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        return null;
    }

    private static PlayRun.Outcome? PlayInChild(string strategy, int stage, string content)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(PlayBenchmarks).Assembly.Location);
        start.ArgumentList.Add("play-one");
        start.ArgumentList.Add(strategy);
        start.ArgumentList.Add(stage.ToString(CultureInfo.InvariantCulture));
        start.Environment["COILFALL_CONTENT"] = content;
        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = error.Result;
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(PlayRun.Outcome.Parse).LastOrDefault(o => o is not null);
    }
}
