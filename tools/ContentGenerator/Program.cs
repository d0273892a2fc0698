using Coilfall.Tools;
using Coilfall.Tools.ContentGenerator;

// Writes every stage's picture, picture settings and template into content/Stage/.
// Nothing is written while any stage breaks a layout rule.
const string Usage = """
    Usage: ContentGenerator [CONTENT_FOLDER]
      CONTENT_FOLDER   the content folder to write the stages into (default: the repository's content/)
      -h, --help       show this text
    Exit codes: 0 written; 1 a stage breaks a layout rule (nothing written) or writing failed;
    2 a wrong command line.
    """;

return ToolCommandLine.Run("ContentGenerator", Usage, args, () =>
{
    string? folder = null;
    foreach (string arg in args)
    {
        folder = folder is null && !arg.StartsWith('-') ? arg : throw ToolCommandLine.Unknown(arg);
    }
    return Generate(folder ?? FindContentFolder());
});

static int Generate(string content)
{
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
