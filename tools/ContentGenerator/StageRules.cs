using System.Numerics;

namespace Coilfall.Tools.ContentGenerator;

/// <summary>
/// Layout rules a stage must meet before it is written: everything on the board with margins,
/// the picture clear of the port and the start, magnets clear of both, and a target that the
/// cubes left loose (not already inside a magnet's field at the start) can reach.
/// </summary>
public static class StageRules
{
    public const float Pitch = 0.25f;
    public const float PictureHalfWidth = 4.3f;
    public const float PictureHalfDepth = 6.3f;
    public const float WallMargin = 0.6f;
    public const float MagnetRadius = 1.0f;
    /// <summary>The reach of the port's trigger (Templates/SuctionPort): a picture inside it would score with no input.</summary>
    public const float PortRadius = 1.3f;
    public const float MagnetToPort = 2.0f;
    public const float MagnetToStart = 2.0f;
    public const float PictureToStart = 0.5f;
    public const double MaxRatio = 0.9;

    public static IReadOnlyList<string> Problems(StageDefinition stage)
    {
        var problems = new List<string>();
        int width = stage.Art.Max(r => r.Length);
        int height = stage.Art.Length;
        if (width is < 8 or > 32 || height is < 8 or > 32)
        {
            problems.Add($"picture {width}x{height} is outside 8..32");
        }
        var half = new Vector2(width * Pitch / 2, height * Pitch / 2);
        Vector2 centre = stage.PicturePosition;
        if (Math.Abs(centre.X) + half.X > PictureHalfWidth || Math.Abs(centre.Y) + half.Y > PictureHalfDepth)
        {
            problems.Add("picture leaves the board");
        }
        if (RectDistance(stage.PortPosition, centre, half) < PortRadius + 0.1f)
        {
            problems.Add("picture covers the port");
        }
        if (RectDistance(stage.PlayerStart, centre, half) < PictureToStart)
        {
            problems.Add("picture covers the player's start");
        }
        OnBoard(problems, "port", stage.PortPosition);
        OnBoard(problems, "player start", stage.PlayerStart);
        for (int i = 0; i < stage.Magnets.Count; i++)
        {
            Vector2 magnet = stage.Magnets[i];
            OnBoard(problems, $"magnet {i + 1}", magnet);
            if (Vector2.Distance(magnet, stage.PortPosition) < MagnetToPort)
            {
                problems.Add($"magnet {i + 1} sits on the port");
            }
            if (Vector2.Distance(magnet, stage.PlayerStart) < MagnetToStart)
            {
                problems.Add($"magnet {i + 1} covers the player's start");
            }
        }
        int cubes = StageWriter.CubeCount(stage);
        int target = StageWriter.Target(stage);
        int held = HeldAtStart(stage);
        if (stage.TargetRatio > MaxRatio)
        {
            problems.Add($"target ratio {stage.TargetRatio} is above {MaxRatio}");
        }
        if (target > cubes - held)
        {
            problems.Add($"target {target} needs cubes held by magnets ({cubes} cubes, {held} held at the start)");
        }
        return problems;
    }

    /// <summary>Cubes that start inside a stage magnet's field and so are caught at once.</summary>
    public static int HeldAtStart(StageDefinition stage)
    {
        int held = 0;
        foreach (Vector2 cube in CubePositions(stage))
        {
            if (stage.Magnets.Any(m => Vector2.Distance(m, cube) <= MagnetRadius))
            {
                held++;
            }
        }
        return held;
    }

    /// <summary>Board positions (x, z) of the cubes, laid out the way the game lays them.</summary>
    public static IEnumerable<Vector2> CubePositions(StageDefinition stage)
    {
        Engine.Mathematics.Color32[] pixels = StageWriter.Pixels(stage, out int width, out int height);
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                int column = stage.IsFlip ? width - 1 - c : c;
                bool dropped = stage.IsHalf && (r + c) % 2 == 0;
                if (!dropped && pixels[r * width + column].A != 0)
                {
                    yield return stage.PicturePosition + new Vector2(Pitch * (c - width / 2), Pitch * (r - height / 2));
                }
            }
        }
    }

    private static void OnBoard(List<string> problems, string what, Vector2 p)
    {
        if (Math.Abs(p.X) > StageWriter.BoardHalfWidth - WallMargin || Math.Abs(p.Y) > StageWriter.BoardHalfDepth - WallMargin)
        {
            problems.Add($"{what} at ({p.X}, {p.Y}) is closer than {WallMargin} to a wall");
        }
    }

    private static float RectDistance(Vector2 p, Vector2 centre, Vector2 half)
    {
        float dx = Math.Max(0, Math.Abs(p.X - centre.X) - half.X);
        float dz = Math.Max(0, Math.Abs(p.Y - centre.Y) - half.Y);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
