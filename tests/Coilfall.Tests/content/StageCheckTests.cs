using System.Text.RegularExpressions;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Tools.StageCheck;
using Orvel.Coilfall.Tests.Support;
using Xunit.Abstractions;

namespace Orvel.Coilfall.Tests.Content;

/// <summary>
/// Every shipped stage, loaded through the game's loaders and built as a play builds it, must be
/// clearable (target within its cubes, and within the cubes not caught by a stage magnet at the
/// start) and must keep its port, start point, magnets and picture on the board.
/// </summary>
[Collection("Global state")]
public sealed class StageCheckTests
{
    private readonly ITestOutputHelper output;

    public StageCheckTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void EveryStageIsClearableAndLiesOnTheBoard()
    {
        using var context = new GameTestContext();
        RenderingAssets.Register();
        StartModel();
        int count = GameConfig.Instance.Stage.Count;
        var failures = new List<string>();
        output.WriteLine(StageChecker.Header);
        for (int number = 1; number <= count; number++)
        {
            StageReport report = StageChecker.Check(number, context.Host);
            output.WriteLine(StageChecker.Line(report));
            failures.AddRange(report.Errors.Select(e => $"Stage{number:D3}: {e}"));
        }
        Assert.True(failures.Count == 0, "stages with errors:\n" + string.Join("\n", failures));
    }

    public static TheoryData<string, string, string> BrokenStages => new()
    {
        { "target above the cubes", "\"ClearCubeCount\": \\d+", "\"ClearCubeCount\": 9999" },
        { "port off the board", "(\"name\": \"Port\".*?\"position\": )\\[[^\\]]*\\]", "$1[0, 0, 6.4]" },
        { "magnet off the board", "(\"name\": \"Magnet1\".*?\"position\": )\\[[^\\]]*\\]", "$1[-4.4, 0, 2]" },
        { "start off the board", "(\"name\": \"PlayerStart\".*?\"position\": )\\[[^\\]]*\\]", "$1[0, 0, -6.2]" },
        { "picture past the edge", "(\"name\": \"Picture\".*?\"position\": )\\[[^\\]]*\\]", "$1[3.6, 0, 0]" },
    };

    [Theory]
    [MemberData(nameof(BrokenStages))]
    public void ABrokenStageIsReported(string fault, string pattern, string replacement)
    {
        // A copy of the shipped content in which one stage with a magnet has a fault written into its template.
        const int Number = 7;
        string shipped = EnginePaths.ContentFolder;
        string root = Directory.CreateTempSubdirectory("coilfall-stagecheck").FullName;
        try
        {
            foreach (string folder in new[] { "Resources", "Templates", "Shaders", "Stage" })
            {
                CopyFolder(Path.Combine(shipped, folder), Path.Combine(root, folder));
            }
            string template = File.ReadAllText(Path.Combine(shipped, "Stage", $"Stage{Number:D3}.json"));
            string broken = Regex.Replace(template, pattern, replacement, RegexOptions.Singleline);
            Assert.NotEqual(template, broken);
            File.WriteAllText(Path.Combine(root, "Stage", $"Stage{Number:D3}.json"), broken);
            EnginePaths.ContentFolder = root;
            ContentAssets.ClearCache();

            using var context = new GameTestContext();
            RenderingAssets.Register();
            StartModel();
            StageReport report = StageChecker.Check(Number, context.Host);
            Assert.True(report.Errors.Count > 0, $"{fault}: not reported");
        }
        finally
        {
            EnginePaths.ContentFolder = shipped;
            ContentAssets.ClearCache();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void StartModel()
    {
        GameManager.Instance.Initialize();
        MainGameModel.Instance.Init();
        MainGameModel.Instance.StartGame();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
