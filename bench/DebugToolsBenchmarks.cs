/*
 * Times the debug menu and the template pool and writes the results as text lines. Run points the
 * process-wide data folder and key-value store at a temporary folder, then runs three parts in
 * turn. The headless part steps the game inside this process, the window part drives a child
 * process with a script file and reads frame lengths from its output, and the pool part measures
 * two templates with one shared routine.
 */
using System.Diagnostics;
using System.Text.Json;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using Orvel;
using Orvel.Coilfall;
using Orvel.Coilfall.App;
using QV;

namespace Coilfall.Bench;

/// <summary>
/// The debug tools' figures: the frame that builds the debug menu (fifty stage rows) and the
/// frames while it is open, against the game's normal frame, headless and in the window; and the
/// template pool handing out 1,000 copies against creating them from the template.
/// </summary>
public static class DebugToolsBenchmarks
{
    public static void Run(TextWriter output)
    {
        // The process id in the name keeps two simultaneous runs out of each other's data.
        string data = Path.Combine(Path.GetTempPath(), "coilfall-bench-debug-" + Environment.ProcessId);
        EnginePaths.DataFolder = data;
        KeyValueStore.Default = KeyValueStore.Open(data);
        MenuHeadless(output);
        MenuInWindow(output, data);
        Pool(output);
    }

    private static void MenuHeadless(TextWriter output)
    {
        HeadlessHost host = HeadlessHost.Start();
        GameApplication.Start(host.Runtime, CommandLine.Parse(["--headless", "--frames", "1", "--debug"]));
        // Timing starts only once the play model has a positive target score and two more seconds
        // have been stepped, which keeps start-up out of the normal median.
        host.StepUntil(() => MainGameModel.Instance.Play.TargetScore > 0, 600);
        host.StepSeconds(2);
        double normal = Measure.MedianMilliseconds(host.Step, samples: 300, warmup: 60);

        var builds = new List<double>();
        double first = 0;
        // Round 0 is kept apart as the first build in the process, rounds 1 to 4 are dropped as
        // warm-up, and rounds 5 to 24 give 20 values. After sorting, index 20 / 2 = 10 is
        // reported, the upper of the two middle ones.
        for (int i = 0; i < 25; i++)
        {
            // Show and the step after it are timed together, so building work done in either of
            // them is counted.
            long start = Stopwatch.GetTimestamp();
            DebugMenuBase.Show("DebugMenu");
            host.Step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i == 0)
            {
                first = ms;
            }
            else if (i >= 5)
            {
                builds.Add(ms);
            }
            // The last round keeps its menu, because the row count and the open-frame timings
            // below need a live one.
            if (i < 24)
            {
                // Drop this menu; the next Show builds a new one from the template with the registered groups.
                SceneObject.Destroy(DebugMenuBase.Current!.SceneObject);
                host.Step();
            }
        }
        builds.Sort();
        var after = new List<double>();
        // Timed one by one, because the median taken afterwards skips its warm-up frames and would
        // hide work left over from the build.
        for (int i = 0; i < 3; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            after.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        int rows = DebugMenuBase.Current!.Groups.Values.Sum(g => g.Count);
        double open = Measure.MedianMilliseconds(host.Step, samples: 300, warmup: 30);
        output.WriteLine($"debug menu (headless): normal frame median {normal:0.00} ms; the frame that builds the menu ({rows} rows, {GameConfig.Instance.Stage.Count} stage buttons) " +
            $"median {builds[builds.Count / 2]:0.00} ms once the code is optimised, first in the process {first:0.0} ms; frames while it is open median {open:0.00} ms (the three after the building one: {string.Join(", ", after.Select(a => a.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))} ms)");
    }

    /// <summary>The real program in the window: the length of the frames before, of the one that builds the menu, and while it is open (the window runs at 60 frames a second).</summary>
    private static void MenuInWindow(TextWriter output, string data)
    {
        // The script settles for 120 frames, reports 30 normal frames, opens the menu with two
        // taps, reports the building frame once and then 30 open frames. The labels normal, build
        // and open are the keys looked up in the parsed output.
        var script = new System.Text.StringBuilder("frames 120\n");
        for (int i = 0; i < 30; i++)
        {
            script.Append("report normal\nframes 1\n");
        }
        script.Append("tap SR_ButtonContainer > Button\nframes 5\ntap Option OpenDebugMenu > Button\nreport build\n");
        for (int i = 0; i < 30; i++)
        {
            script.Append("report open\nframes 1\n");
        }
        string path = Path.Combine(data, "bench-script.txt");
        Directory.CreateDirectory(data);
        File.WriteAllText(path, script.ToString());
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The child is the assembly that holds GameApplication, run through dotnet with a data
        // subfolder of its own, apart from the headless run's.
        foreach (string arg in new[] { typeof(GameApplication).Assembly.Location, "--debug", "--data-dir", Path.Combine(data, "window"), "--script", path })
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read here.
        // Otherwise the child could block on a full error pipe and neither process would finish.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = error.Result;
        var frames = new Dictionary<string, List<double>>();
        foreach (string line in stdout.Split('\n'))
        {
            // Other output from the child is ignored; frameMs values are grouped by label in the
            // order they arrive.
            if (line.StartsWith("{\"report\":", StringComparison.Ordinal))
            {
                using JsonDocument doc = JsonDocument.Parse(line);
                string label = doc.RootElement.GetProperty("report").GetString()!;
                (frames.TryGetValue(label, out var list) ? list : frames[label] = new List<double>()).Add(doc.RootElement.GetProperty("frameMs").GetDouble());
            }
        }
        // A child that stops before the menu opens leaves no build entry; its exit code is written
        // instead of figures.
        if (!frames.TryGetValue("build", out List<double>? build))
        {
            output.WriteLine($"debug menu (window): the run gave no figures (exit {process.ExitCode})");
            return;
        }
        // "build" is reported in the frame after the click was seen, so its length is that of the building frame.
        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        output.WriteLine("  window frame lengths while open: " + string.Join(" ", frames["open"].Select(v => v.ToString("0", System.Globalization.CultureInfo.InvariantCulture))));
        // The script runs no frame between "report build" and the first "report open", so that
        // first open value is left out of the maximum. It still counts in the median.
        output.WriteLine($"debug menu (window): normal frames median {Median(frames["normal"]):0.0} ms (max {frames["normal"].Max():0.0}); " +
            $"the building frame {build[0]:0.0} ms; frames while open median {Median(frames["open"]):0.0} ms (max {frames["open"].Skip(1).Max():0.0}) (target: building frame under 16 ms of work, no visible hitch)");
    }

    private static void Pool(TextWriter output)
    {
        HeadlessHost.Start();
        RenderingAssets.Register();
        SceneObject cube = SceneObject.Instantiate(ContentAssets.LoadTemplate("Templates/Cube"));
        // Switched off before it serves as a template, so that copies made from it start inactive.
        cube.SetActive(false);
        Pool(output, "cube copies (body, collider, renderer)", cube.AddComponent<PooledCube>());

        var plain = new SceneObject("Marker");
        plain.SetActive(false);
        new SceneObject("Child").Transform.SetParent(plain.Transform, false);
        Pool(output, "plain copies (an object and a child)", plain.AddComponent<PooledCube>());
    }

    /// <summary>
    /// Measures both ways with the same count, 9 samples after 2 warm-up runs and one engine step
    /// per sample, so the medians can be compared. The template must be inactive on entry.
    /// </summary>
    private static void Pool(TextWriter output, string what, PooledCube template)
    {
        const int Copies = 1000;
        HeadlessHost host = new(Coilfall.Engine.EngineRuntime.Current);
        SceneObject source = template.SceneObject;
        var parked = new SceneObject("Parked").Transform;
        var created = new List<SceneObject>(Copies);
        double instantiate = Measure.MedianMilliseconds(() =>
        {
            for (int i = 0; i < Copies; i++)
            {
                // Made from the parked (inactive) template and switched on, as a handed-out copy is.
                SceneObject copy = SceneObject.Instantiate(source);
                copy.SetActive(true);
                created.Add(copy);
            }
            foreach (SceneObject c in created)
            {
                // Off first, so the frame that removes them does not step a thousand overlapping bodies.
                c.SetActive(false);
                SceneObject.Destroy(c);
            }
            // Without this the next sample would destroy the same objects again.
            created.Clear();
            host.Step();
        }, samples: 9, warmup: 2);

        // Filling the pool is timed once and reported apart, so the hand-out median does not
        // include it.
        long preloadStart = Stopwatch.GetTimestamp();
        template.Load(parked, Copies, isUsing: false);
        double preload = Stopwatch.GetElapsedTime(preloadStart).TotalMilliseconds;
        var handed = new List<PooledCube>(Copies);
        double handOut = Measure.MedianMilliseconds(() =>
        {
            for (int i = 0; i < Copies; i++)
            {
                // A sample takes the 1,000 copies loaded ahead and releases them before the next
                // begins, so demand stays within the preloaded number.
                handed.Add(template.GetCopy());
            }
            foreach (PooledCube c in handed)
            {
                c.Release();
            }
            handed.Clear();
            host.Step();
        }, samples: 9, warmup: 2);
        output.WriteLine($"template pool, {Copies} {what}: created from the template, switched on and destroyed {instantiate:0.0} ms; " +
            $"handed out from the pool and parked again {handOut:0.0} ms (ratio {instantiate / handOut:0.0} : 1); filling the pool ahead {preload:0.0} ms");
        template.UnloadAll();
        host.Step();
    }

    /// <summary>A cube that can be pooled.</summary>
    public sealed class PooledCube : PreloadTemplate<PooledCube>
    {
    }
}
