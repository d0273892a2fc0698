using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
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
    private const float WallLimitX = 4.5f - 0.6f;
    private const float WallLimitZ = 6.5f - 0.6f;
    private const float PictureLimitX = 4.3f;
    private const float PictureLimitZ = 6.3f;
    private const float MagnetToPort = 2.0f;
    private const double MaxRatio = 0.9;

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
        output.WriteLine("stage size   cubes target ratio held magnets");
        for (int number = 1; number <= count; number++)
        {
            Report report = Check(number, context);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{number,5} {report.Width,2}x{report.Height,-2} {report.Cubes,6} {report.Target,6} {report.Ratio,5:0.00} {report.Held,4} {report.Magnets,7} {string.Join("; ", report.Errors)}"));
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
        // A copy of a shipped stage with one magnet, with one fault written into its template.
        const int Number = 7;
        string shipped = EnginePaths.ContentFolder;
        string root = Directory.CreateTempSubdirectory("coilfall-stagecheck").FullName;
        try
        {
            foreach (string folder in new[] { "Resources", "Templates", "Shaders", Path.Combine("Stage", "Pictures") })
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
            Report report = Check(Number, context);
            Assert.True(report.Errors.Count > 0, $"{fault}: not reported");
        }
        finally
        {
            EnginePaths.ContentFolder = shipped;
            ContentAssets.ClearCache();
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed record Report(int Width, int Height, int Cubes, int Target, int Held, int Magnets, List<string> Errors)
    {
        public double Ratio => Cubes == 0 ? double.NaN : (double)Target / Cubes;
    }

    private static void StartModel()
    {
        GameManager.Instance.Initialize();
        MainGameModel.Instance.Init();
        MainGameModel.Instance.StartGame();
    }

    private static Report Check(int number, GameTestContext context)
    {
        StageController stage = SceneObject.Instantiate(ContentAssets.Load<StageController>($"Stage/Stage{number:D3}"));
        try
        {
            DotImageSettings picture = stage.Setting.DotImage!;
            stage.Init();
            CubeDotModel[] dots = MainGameModel.Instance.Dots;
            var errors = new List<string>();
            Vector3 port = stage.SuctionPort.Transform.Position;
            OnBoard(errors, "port", port);
            OnBoard(errors, "player start", stage.MagnetPosition);
            var fields = new List<(Vector3 At, float Radius)>();
            for (int i = 0; i < stage.Enemys.Count; i++)
            {
                MagnetController magnet = stage.Enemys[i];
                Vector3 at = magnet.Transform.Position;
                OnBoard(errors, $"magnet {i + 1}", at);
                if (Flat(at - port) < MagnetToPort)
                {
                    errors.Add($"magnet {i + 1} sits on the port");
                }
                fields.Add((at, magnet.Electrodes.Max(e => e.Radius)));
            }
            Vector3 origin = stage.Generator.Transform.Position;
            int held = 0;
            foreach (CubeDotModel dot in dots)
            {
                Vector3 at = origin + dot.FirstPosition;
                if (Math.Abs(at.X) > PictureLimitX || Math.Abs(at.Z) > PictureLimitZ)
                {
                    errors.Add($"cube at ({at.X:0.##}, {at.Z:0.##}) is past the board's edge");
                    break;
                }
                held += fields.Any(f => Flat(at - f.At) <= f.Radius) ? 1 : 0;
            }
            int target = stage.ClearCubeCount;
            if (dots.Length == 0 || target < 1)
            {
                errors.Add($"{dots.Length} cubes, target {target}");
            }
            else if (target > dots.Length)
            {
                errors.Add($"target {target} is above its {dots.Length} cubes: it can never be cleared");
            }
            else if (target > dots.Length - held)
            {
                errors.Add($"target {target} needs cubes caught by magnets at the start ({held} of {dots.Length})");
            }
            else if ((double)target / dots.Length > MaxRatio)
            {
                errors.Add($"target ratio {(double)target / dots.Length:0.00} is above {MaxRatio}");
            }
            return new Report(picture.Width, picture.Height, dots.Length, target, held, stage.Enemys.Count, errors);
        }
        finally
        {
            SceneObject.Destroy(stage.SceneObject);
            context.Host.Step();
        }
    }

    private static void OnBoard(List<string> errors, string what, Vector3 p)
    {
        if (Math.Abs(p.X) > WallLimitX + 1e-4f || Math.Abs(p.Z) > WallLimitZ + 1e-4f)
        {
            errors.Add($"{what} at ({p.X:0.##}, {p.Z:0.##}) is off the board");
        }
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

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
