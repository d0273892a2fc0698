using Coilfall.Tools.ContentGenerator;

// Writes every stage's picture, picture settings and template into content/Stage/.
// Usage: dotnet run --project tools/ContentGenerator [-- CONTENT_FOLDER]
// Nothing is written while any stage breaks a layout rule.
string content = args.Length > 0 ? args[0] : FindContentFolder();
bool broken = false;
foreach (StageDefinition stage in Stages.All)
{
    foreach (string problem in StageRules.Problems(stage))
    {
        Console.Error.WriteLine($"{StageWriter.Name(stage.Number)} {stage.Title}: {problem}");
        broken = true;
    }
}
if (broken)
{
    return 1;
}
foreach (StageDefinition stage in Stages.All)
{
    StageWriter.Write(stage, content);
    Console.WriteLine($"{StageWriter.Name(stage.Number)} {stage.Title,-15} {stage.Art.Max(r => r.Length),2}x{stage.Art.Length,-2} cubes {StageWriter.CubeCount(stage),4} target {StageWriter.Target(stage),4} held {StageRules.HeldAtStart(stage),3} magnets {stage.Magnets.Count}");
}
return 0;

static string FindContentFolder()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Coilfall.sln")))
        {
            return Path.Combine(dir.FullName, "content");
        }
    }
    throw new DirectoryNotFoundException("run from inside the repository, or pass the content folder");
}
