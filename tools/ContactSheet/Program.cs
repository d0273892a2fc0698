using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Coilfall.Engine;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Storage;
using Coilfall.Tools;
using Coilfall.Tools.ContactSheet;
using Orvel.Coilfall;
using Raylib_cs;

// Renders the first frames of every stage in one window and writes them as one labelled grid.
// Without a display it runs itself again under Xvfb.
const string Usage = """
    Usage: ContactSheet [OUT.png] [--small SMALL.png] [--stages FIRST-LAST]
      OUT.png             the sheet (default: docs/contact-sheet.png of the repository)
      --small SMALL.png   the half-size copy written when the sheet is large (default: OUT-small.png)
      --stages A-B        only stages A to B (default: every stage)
      -h, --help          show this text
    Without a display it runs itself again under xvfb-run.
    Exit codes: 0 written; 1 no stages found or rendering failed; 2 a wrong command line.
    """;
const int Columns = 10;
const int ThumbWidth = 216;
const int ThumbHeight = 384;
const long SmallThreshold = 1_500_000;

return ToolCommandLine.Run("ContactSheet", Usage, args, () =>
{
    string? output = null;
    string? small = null;
    int first = 1, last = 0;
    for (int i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--small":
                small = Path.GetFullPath(ToolCommandLine.Value(args, ref i));
                break;
            case "--stages":
                (first, last) = StageRange(ToolCommandLine.Value(args, ref i));
                break;
            default:
                output = output is null && !args[i].StartsWith('-') ? Path.GetFullPath(args[i]) : throw ToolCommandLine.Unknown(args[i]);
                break;
        }
    }
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        return RelaunchUnderXvfb(args);
    }
    return Render(output, small, first, last);
});

static (int First, int Last) StageRange(string text)
{
    string[] range = text.Split('-');
    return range.Length <= 2
        && int.TryParse(range[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int first)
        && int.TryParse(range[^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int last)
        && first >= 1 && last >= first
        ? (first, last)
        : throw new UsageException($"--stages takes FIRST-LAST or one stage number, not \"{text}\"");
}

static int Render(string? requestedOutput, string? requestedSmall, int first, int last)
{
    string repository = FindRepository();
    string output = requestedOutput ?? Path.Combine(repository, "docs", "contact-sheet.png");
    string small = requestedSmall ?? Path.Combine(Path.GetDirectoryName(output)!, Path.GetFileNameWithoutExtension(output) + "-small.png");

    string content = Path.Combine(repository, "content");
    Dictionary<int, string> titles = ReadTitles(content);
    if (last == 0)
    {
        last = titles.Count == 0 ? 0 : titles.Keys.Max();
    }
    int[] stages = Enumerable.Range(first, Math.Max(0, last - first + 1)).Where(titles.ContainsKey).ToArray();
    if (stages.Length == 0)
    {
        Console.Error.WriteLine("no stages found in " + Path.Combine(content, "Stage"));
        return 1;
    }

    string data = Path.Combine(Path.GetTempPath(), "coilfall-contact-sheet-" + Environment.ProcessId);
    Directory.CreateDirectory(data);
    EnginePaths.ContentFolder = content;
    EnginePaths.DataFolder = data;
    KeyValueStore.Default = KeyValueStore.Open(data);
    EngineRuntime runtime = EngineRuntime.Start();
    RenderingAssets.Register();
    GameManager.Instance.Initialize();
    MainGameModel.Instance.Init();
    MainGameModel.Instance.StartGame();

    // The main game scene's camera.
    var cameraObject = new SceneObject("Camera");
    cameraObject.AddComponent<Camera>();
    cameraObject.Transform.Position = new Vector3(0f, 16.5f, -10.8f);
    cameraObject.Transform.LocalRotation = MathX.Euler(57f, 0f, 0f);

    MagnetController magnet = SceneObject.Instantiate(ContentAssets.Load<MagnetController>("Templates/PlayerMagnet"));
    magnet.Init(new MagnetModel(1, false));

    var grabber = new FrameGrabber(ThumbWidth, ThumbHeight);
    runtime.ScreenLayers.Add(grabber);
    bool written = false;
    var driver = new SceneObject("ContactSheet").AddComponent<SheetDriver>();
    driver.Begin(stages, grabber, magnet, thumbnails =>
    {
        SheetComposer.Write(thumbnails, titles, Columns, output);
        foreach ((int _, Image thumbnail) in thumbnails)
        {
            Raylib.UnloadImage(thumbnail);
        }
        long size = new FileInfo(output).Length;
        Console.WriteLine($"{output}: {thumbnails.Count} stages, {size / 1024} KiB");
        if (size > SmallThreshold)
        {
            SheetComposer.WriteHalfSize(output, small);
            Console.WriteLine($"{small}: {new FileInfo(small).Length / 1024} KiB");
        }
        written = true;
    });

    var stopwatch = Stopwatch.StartNew();
    WindowHost.Run(runtime, new WindowOptions { Resizable = false, NoFrameCap = true, MaxFrames = stages.Length * SheetDriver.FramesPerStage + 2 });
    Console.WriteLine($"rendered in {stopwatch.Elapsed.TotalSeconds:0.0} s");
    try
    {
        Directory.Delete(data, recursive: true);
    }
    catch (IOException)
    {
        // A store file may still be open; the temporary folder is harmless.
    }
    return written ? 0 : 1;
}

static int RelaunchUnderXvfb(string[] args)
{
    string self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot tell which program is running");
    var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
    foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1024x24", self })
    {
        start.ArgumentList.Add(a);
    }
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
    {
        // Started as "dotnet ContactSheet.dll": hand the assembly on too.
        start.ArgumentList.Add(typeof(SheetDriver).Assembly.Location);
    }
    foreach (string a in args)
    {
        start.ArgumentList.Add(a);
    }
    start.Environment["DISPLAY"] = null;
    using Process child = Process.Start(start) ?? throw new InvalidOperationException("could not start xvfb-run (apt-get install xvfb xauth)");
    child.WaitForExit();
    return child.ExitCode;
}

static Dictionary<int, string> ReadTitles(string content)
{
    // The generator writes "Title: N cubes, target T" into each template's comment member.
    var titles = new Dictionary<int, string>();
    string folder = Path.Combine(content, "Stage");
    if (!Directory.Exists(folder))
    {
        return titles;
    }
    foreach (string file in Directory.GetFiles(folder, "Stage*.json"))
    {
        Match number = Regex.Match(Path.GetFileName(file), @"^Stage(\d+)\.json$");
        if (!number.Success)
        {
            continue;
        }
        Match title = Regex.Match(File.ReadAllText(file), "\"//\"\\s*:\\s*\"([^:\"]*)");
        titles[int.Parse(number.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)] = title.Success ? title.Groups[1].Value : "";
    }
    return titles;
}

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Coilfall.sln")))
        {
            return dir.FullName;
        }
    }
    throw new DirectoryNotFoundException("run from inside the repository");
}
