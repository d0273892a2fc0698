using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Storage;
using Coilfall.Tools.StageCheck;
using Orvel.Coilfall;

// Prints one line per stage: picture size, cubes, target, target/cubes, cubes caught by a stage
// magnet at the start, and whether port, start, magnets and picture lie on the board.
// Usage: dotnet run --project tools/StageCheck [-- COUNT]   (COUNT defaults to the game's stage count)
// Exit code 1 when any stage has an error.
string repository = FindRepository();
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

int count = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : GameConfig.Instance.Stage.Count;
Console.WriteLine(StageChecker.Header);
int failing = 0;
for (int number = 1; number <= count; number++)
{
    StageReport report = StageChecker.Check(number, host);
    Console.WriteLine(StageChecker.Line(report));
    if (report.Errors.Count > 0)
    {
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
