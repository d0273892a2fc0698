/*
 * Starts the game on a headless host and prints a StageChecker report for each stage from 1 up to
 * the requested count. ToolCommandLine.Run handles help and exceptions, the body parses the count,
 * and Check does the setup, the loop and the exit code. Folders and the default store are set
 * before the host and the game start, and the game is running before the first stage is checked.
 */
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Storage;
using Coilfall.Tools;
using Coilfall.Tools.StageCheck;
using Orvel.Coilfall;

// Prints one line per stage: picture size, cubes, target, target/cubes, cubes caught by a stage
// magnet at the start, and whether port, start, magnets and picture lie on the board.
const string Usage = """
    Usage: StageCheck [COUNT]
      COUNT        check stages 1 to COUNT (default: the game's stage count)
      -h, --help   show this text
    Exit codes: 0 every stage passed; 1 a stage has an error, or the check could not run;
    2 a wrong command line.
    """;

return ToolCommandLine.Run("StageCheck", Usage, args, () =>
{
    int? count = null;
    for (int i = 0; i < args.Length; i++)
    {
        if (count is null && !args[i].StartsWith('-'))
        {
            // NumberStyles.None accepts digits only, so "+5" and " 5" are refused here, as is "0";
            // "-5" never gets this far and is reported as an unknown option.
            count = int.TryParse(args[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0
                ? n
                : throw new UsageException($"COUNT must be a whole number above 0, not \"{args[i]}\"");
        }
        else
        {
            throw ToolCommandLine.Unknown(args[i]);
        }
    }
    return Check(count);
});

static int Check(int? requested)
{
    string repository = FindRepository();
    // The process id gives runs at the same time separate stores, outside the repository.
    string data = Path.Combine(Path.GetTempPath(), "coilfall-stage-check-" + Environment.ProcessId);
    Directory.CreateDirectory(data);
    EnginePaths.ContentFolder = Path.Combine(repository, "content");
    EnginePaths.DataFolder = data;
    KeyValueStore.Default = KeyValueStore.Open(data);
    HeadlessHost host = HeadlessHost.Start();
    RenderingAssets.Register();
    GameManager.Instance.Initialize();
    MainGameModel.Instance.Init();
    MainGameModel.Instance.StartGame();

    int count = requested ?? GameConfig.Instance.Stage.Count;
    Console.WriteLine(StageChecker.Header);
    int failing = 0;
    for (int number = 1; number <= count; number++)
    {
        StageReport report = StageChecker.Check(number, host);
        Console.WriteLine(StageChecker.Line(report));
        if (report.Errors.Count > 0)
        {
            // Counts stages, not errors: a stage with three errors adds one.
            failing++;
        }
    }
    Console.WriteLine(failing == 0 ? $"{count} stages, no errors" : $"{count} stages, {failing} with errors");
    try
    {
        Directory.Delete(data, recursive: true);
    }
    catch (IOException)
    {
        // A store file may still be open; the temporary folder is harmless.
    }
    return failing == 0 ? 0 : 1;
}

// Climbs from the working directory. The exception is an IOException, so Run prints its message
// without the type name and exits with 1.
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
