using System.Numerics;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Orvel.Coilfall;

namespace Coilfall.Tools.StageCheck;

/// <summary>
/// Loads a stage template through the game's own loaders, builds it the way a play does, and
/// reports its picture, cube count and target and whether its port, start point, magnets and
/// cubes lie on the board. A target above the cube count can never be reached; anything off the
/// board (inside the wall margin) cannot be played as meant.
/// </summary>
public static class StageChecker
{
    public const float BoardHalfWidth = 4.5f;
    public const float BoardHalfDepth = 6.5f;
    public const float WallMargin = 0.6f;
    public const float PictureHalfWidth = 4.3f;
    public const float PictureHalfDepth = 6.3f;
    public const float MagnetToPort = 2.0f;
    public const double MaxRatio = 0.9;

    public static string Address(int number) => $"Stage/Stage{number:D3}";

    /// <summary>
    /// Checks one stage. Needs a running engine (a headless host) and the game model started, as a
    /// play does; the stage object is destroyed again and the host stepped once so it is gone.
    /// </summary>
    public static StageReport Check(int number, HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var errors = new List<string>();
        StageController template;
        try
        {
            template = ContentAssets.Load<StageController>(Address(number));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            errors.Add($"cannot be loaded: {e.Message}");
            return new StageReport(number, 0, 0, 0, 0, 0, 0, false, false, false, false, errors);
        }

        StageController stage = SceneObject.Instantiate(template);
        try
        {
            DotImageSettings picture = stage.Setting.DotImage ?? throw new InvalidOperationException($"stage {number} has no picture");
            stage.Init();
            CubeDotModel[] dots = MainGameModel.Instance.Dots;
            Vector3 origin = stage.Generator.Transform.Position;
            int target = stage.ClearCubeCount;

            Vector3 port = stage.SuctionPort.Transform.Position;
            bool portOnBoard = InsideWalls(port);
            bool startOnBoard = InsideWalls(stage.MagnetPosition);
            bool magnetsOnBoard = true;
            int held = 0;
            var fields = new List<(Vector3 Centre, float Radius)>();
            for (int i = 0; i < stage.Enemys.Count; i++)
            {
                MagnetController magnet = stage.Enemys[i];
                Vector3 at = magnet.Transform.Position;
                if (!InsideWalls(at))
                {
                    magnetsOnBoard = false;
                    errors.Add($"magnet {i + 1} at {Format(at)} is off the board");
                }
                if (Flat(at - port) < MagnetToPort)
                {
                    errors.Add($"magnet {i + 1} is {Flat(at - port):0.00} from the port (at least {MagnetToPort})");
                }
                float radius = magnet.Electrodes.Count == 0 ? 0f : magnet.Electrodes.Max(e => e.Radius);
                fields.Add((at, radius));
            }
            bool pictureOnBoard = true;
            foreach (CubeDotModel dot in dots)
            {
                Vector3 at = origin + dot.FirstPosition;
                if (Math.Abs(at.X) > PictureHalfWidth || Math.Abs(at.Z) > PictureHalfDepth)
                {
                    pictureOnBoard = false;
                }
                if (fields.Any(f => Flat(at - f.Centre) <= f.Radius))
                {
                    held++;
                }
            }
            if (!portOnBoard)
            {
                errors.Add($"port at {Format(port)} is off the board");
            }
            if (!startOnBoard)
            {
                errors.Add($"player start at {Format(stage.MagnetPosition)} is off the board");
            }
            if (!pictureOnBoard)
            {
                errors.Add("picture reaches past the board");
            }
            if (dots.Length == 0)
            {
                errors.Add("picture yields no cubes");
            }
            if (target < 1)
            {
                errors.Add($"target {target} is below 1");
            }
            if (target > dots.Length)
            {
                errors.Add($"target {target} is above the {dots.Length} cubes: the stage can never be cleared");
            }
            else if (target > dots.Length - held)
            {
                errors.Add($"target {target} needs cubes that start inside a magnet's field ({held} of {dots.Length})");
            }
            if (dots.Length > 0 && (double)target / dots.Length > MaxRatio)
            {
                errors.Add($"target ratio {(double)target / dots.Length:0.00} is above {MaxRatio}");
            }
            return new StageReport(number, picture.Width, picture.Height, dots.Length, target, held, stage.Enemys.Count,
                portOnBoard, startOnBoard, magnetsOnBoard, pictureOnBoard, errors);
        }
        finally
        {
            SceneObject.Destroy(stage.SceneObject);
            host.Step();
        }
    }

    /// <summary>The report as one table line (see <see cref="Header"/>).</summary>
    public static string Line(StageReport r) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{r.Number,5} {r.Width,2}x{r.Height,-2} {r.Cubes,6} {r.Target,6} {r.Ratio,6:0.00} {r.HeldAtStart,5} {r.Magnets,7}   {Mark(r.PortOnBoard),-4} {Mark(r.StartOnBoard),-5} {Mark(r.MagnetsOnBoard),-7} {Mark(r.PictureOnBoard),-7} {string.Join("; ", r.Errors)}");

    public const string Header = "stage size   cubes target  ratio  held magnets   port start magnets picture errors";

    private static string Mark(bool ok) => ok ? "ok" : "OFF";

    private static bool InsideWalls(Vector3 p) =>
        Math.Abs(p.X) <= BoardHalfWidth - WallMargin + 1e-4f && Math.Abs(p.Z) <= BoardHalfDepth - WallMargin + 1e-4f;

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static string Format(Vector3 p) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Z:0.##})");
}
