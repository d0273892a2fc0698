using System.Diagnostics;
using System.Text.Json;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Input;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Physics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Storage;
using Coilfall.Engine.UI;
using Orvel.Coilfall;
using Orvel.Coilfall.App;

namespace Coilfall.Bench;

/// <summary>
/// The game's own figures: building a full 32×32 stage, a whole headless frame of the main game
/// scene on such a stage, and the real program's start-up time and peak memory.
/// </summary>
public static class GameBenchmarks
{
    public static void Run(TextWriter output)
    {
        string content = PrepareContent();
        EnginePaths.ContentFolder = content;
        EnginePaths.DataFolder = Path.Combine(content, "data");
        KeyValueStore.Default = KeyValueStore.Open(EnginePaths.DataFolder);
        StageBuild(output);
        MainGameFrame(output, recording: false);
        MainGameFrame(output, recording: true);
        StartUp(output);
    }

    /// <summary>A copy of the content whose last stage (50) shows a full 32×32 picture (1024 cubes).</summary>
    private static string PrepareContent()
    {
        string source = EnginePaths.ContentFolder;
        string copy = Path.Combine(Path.GetTempPath(), "coilfall-bench-content-" + Environment.ProcessId);
        CopyFolder(source, copy);
        var pixels = new Color32[32 * 32];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(i * 7), (byte)(255 - i % 32 * 8), (byte)(i / 32 * 8), 255);
        }
        // The command line accepts only the configured stages, so the full picture replaces the last one's.
        Texture2D.FromPixels(32, 32, pixels).SavePng(Path.Combine(copy, "Stage", "Pictures", "Stage050.png"));
        File.WriteAllText(Path.Combine(copy, "Stage", "Pictures", "Stage050.json"), """{ "Texture": { "$asset": "Stage/Pictures/Stage050.png" } }""");
        return copy;
    }

    private static void StageBuild(TextWriter output)
    {
        HeadlessHost host = HeadlessHost.Start();
        RenderingAssets.Register();
        GameManager.Instance.Initialize();
        MainGameModel.Instance.Init();
        var root = new SceneObject("Picture");
        var generator = root.AddComponent<DotImageGenerator>();
        generator.CubeTemplate = ContentAssets.Load<CubeDotController>("Templates/Cube");
        var picture = ContentAssets.Load<DotImageSettings>("Stage/Pictures/Stage050");
        var times = new List<double>();
        var layout = new List<double>();
        double first = 0;
        // The first builds run on code the JIT has not optimised yet; the median is taken once it has.
        for (int i = 0; i < 85; i++)
        {
            long start = Stopwatch.GetTimestamp();
            generator.Initialize(2, picture);
            double models = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            generator.Generate();
            double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i == 0)
            {
                first = elapsed;
            }
            if (i >= 60)
            {
                times.Add(elapsed);
                layout.Add(models);
            }
            generator.DestroyChild();
            host.Step();
        }
        times.Sort();
        layout.Sort();
        output.WriteLine($"stage build: 32x32 picture -> {MainGameModel.Instance.Dots.Length} cubes with bodies and renderers: median {times[times.Count / 2]:0.00} ms once the code is optimised, of which picture and models {layout[layout.Count / 2]:0.00} ms (first build of the process {first:0.0} ms; target 10 ms)");
    }

    /// <summary>
    /// One frame of play on the 1024-cube stage; with <paramref name="recording"/> as a debug run,
    /// whose replay recorder keeps every input event, frame length and state digest (and steps the
    /// physics on one thread, as a replay must).
    /// </summary>
    private static void MainGameFrame(TextWriter output, bool recording)
    {
        HeadlessHost host = HeadlessHost.Start();
        string[] args = recording
            ? ["--headless", "--frames", "1", "--stage", "50", "--debug"]
            : ["--headless", "--frames", "1", "--stage", "50"];
        var options = CommandLine.Parse(args);
        GameApplication.Start(host.Runtime, options);
        host.StepUntil(() => FindScene(host)?.Stage is not null, 600);
        host.StepSeconds(3); // cubes settle, the first steps' compilation is paid
        // A finger drags back and forth across the board, so the magnet and its field keep working.
        var finger = new System.Numerics.Vector2(270, 400);
        TouchInput.Inject.PointerDown(finger);
        int frame = 0;
        void Frame()
        {
            finger.X = 270 + 120 * MathF.Sin(frame++ * 0.05f);
            TouchInput.Inject.PointerMove(finger);
            host.Step();
        }
        double median = Measure.MedianMilliseconds(Frame, samples: 600, warmup: 120);
        double bytes = Measure.AllocatedBytesPerRun(Frame, runs: 300);
        string what = recording ? "debug run recording its replay" : "headless";
        output.WriteLine($"main game frame: 1024-cube stage, input + physics at 50 Hz + update + UI, {what}: median {median:0.00} ms, {bytes:0} bytes allocated per frame (target 4 ms, 0 bytes)");
    }

    private static MainGameScene? FindScene(HeadlessHost host)
    {
        foreach (Scene scene in host.Runtime.Scenes.LoadedScenes)
        {
            if (scene.FindComponent<MainGameScene>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The real program, several times: milliseconds to the first stage, and peak memory playing the 32×32 stage.</summary>
    private static void StartUp(TextWriter output)
    {
        string program = typeof(GameApplication).Assembly.Location;
        foreach (bool window in new[] { false, true })
        {
            var firstStage = new List<long>();
            long peak = 0;
            for (int i = 0; i < 5; i++)
            {
                string data = Path.Combine(Path.GetTempPath(), "coilfall-bench-run-" + Guid.NewGuid().ToString("N"));
                string[] args = window
                    ? new[] { "--frames", "240", "--stage", "50", "--autoplay", "--data-dir", data }
                    : new[] { "--headless", "--frames", "240", "--stage", "1", "--data-dir", data };
                JsonElement summary = RunProgram(program, args);
                firstStage.Add(summary.GetProperty("measured").GetProperty("firstStageMs").GetInt64());
                peak = Math.Max(peak, summary.GetProperty("measured").GetProperty("peakMemoryMb").GetInt64());
            }
            firstStage.Sort();
            output.WriteLine($"start-up ({(window ? "window" : "headless")}): process start to first stage on the board: median {firstStage[2]} ms; peak memory {peak} MiB{(window ? " playing the 32x32 stage (target 300 MiB; start-up target 1.5 s)" : "")}");
        }
    }

    private static JsonElement RunProgram(string program, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["COILFALL_CONTENT"] = EnginePaths.ContentFolder;
        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = error.Result;
        string last = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        return JsonDocument.Parse(last).RootElement.Clone();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
