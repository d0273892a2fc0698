using System.Numerics;

namespace Orvel.Coilfall.App;

/// <summary>
/// The autoplay player's way to a spot: a distance map over the magnet's rectangle from the spot,
/// where crossing a point that would shove cubes away from the port costs extra. Following it
/// downhill bends round such cubes and never ping-pongs, since the map has no dips but the spot.
/// </summary>
internal sealed class AutoPlayRoute
{
    private const float Step = 0.2f;
    private const int Width = 45;
    private const int Height = 65;
    private const float HarmCost = 5f;

    private readonly float[] distance = new float[Width * Height];
    private readonly float[] cost = new float[Width * Height];
    private readonly PriorityQueue<int, float> queue = new(Width * Height);

    public Vector2 Goal { get; private set; }

    /// <summary>Maps the distances to <paramref name="goal"/> over the board as the cubes lie now.</summary>
    public void Build(AutoPlayBoard board, Vector2 goal)
    {
        Goal = goal;
        for (int z = 0; z < Height; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                float harm = -board.PushScore(PointOf(x, z));
                cost[z * Width + x] = 1f + HarmCost * MathF.Max(0f, harm);
            }
        }
        Array.Fill(distance, float.MaxValue);
        queue.Clear();
        (int gx, int gz) = CellOf(goal);
        int start = gz * Width + gx;
        distance[start] = 0f;
        queue.Enqueue(start, 0f);
        while (queue.TryDequeue(out int i, out float d))
        {
            if (d > distance[i])
            {
                continue;
            }
            int x = i % Width;
            int z = i / Width;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx;
                    int nz = z + dz;
                    if ((dx | dz) == 0 || nx < 0 || nz < 0 || nx >= Width || nz >= Height)
                    {
                        continue;
                    }
                    int j = nz * Width + nx;
                    float length = (dx != 0 && dz != 0 ? 1.4142135f : 1f) * Step;
                    float next = d + length * 0.5f * (cost[i] + cost[j]);
                    if (next < distance[j])
                    {
                        distance[j] = next;
                        queue.Enqueue(j, next);
                    }
                }
            }
        }
    }

    /// <summary>The unit direction downhill from <paramref name="p"/> (straight at the goal in its last cell).</summary>
    public Vector2 Direction(Vector2 p)
    {
        Vector2 toGoal = Goal - p;
        float left = toGoal.Length();
        if (left < Step * 1.5f)
        {
            return left > 1e-4f ? toGoal / left : Vector2.Zero;
        }
        (int x, int z) = CellOf(p);
        float here = distance[z * Width + x];
        Vector2 best = toGoal / left;
        float bestDrop = 0f;
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx;
                int nz = z + dz;
                if ((dx | dz) == 0 || nx < 0 || nz < 0 || nx >= Width || nz >= Height)
                {
                    continue;
                }
                float drop = (here - distance[nz * Width + nx]) / (dx != 0 && dz != 0 ? 1.4142135f : 1f);
                if (drop > bestDrop)
                {
                    bestDrop = drop;
                    best = Vector2.Normalize(PointOf(nx, nz) - p);
                }
            }
        }
        return best;
    }

    private static Vector2 PointOf(int x, int z) => new(AutoPlayBoard.MinX + x * Step, AutoPlayBoard.MinZ + z * Step);

    private static (int X, int Z) CellOf(Vector2 p) =>
        (Math.Clamp((int)MathF.Round((p.X - AutoPlayBoard.MinX) / Step), 0, Width - 1),
         Math.Clamp((int)MathF.Round((p.Y - AutoPlayBoard.MinZ) / Step), 0, Height - 1));
}
