using Coilfall.Tools.ContentGenerator;

// Writes every stage's picture, picture settings and template into content/Stage/.
// Usage: dotnet run --project tools/ContentGenerator [-- CONTENT_FOLDER]
string content = args.Length > 0 ? args[0] : FindContentFolder();
foreach (StageDefinition stage in Stages.All)
{
    StageWriter.Write(stage, content);
    Console.WriteLine($"{StageWriter.Name(stage.Number)} {stage.Title,-12} {stage.Art.Max(r => r.Length)}x{stage.Art.Length} cubes {StageWriter.CubeCount(stage)} target {StageWriter.Target(stage)}");
}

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
