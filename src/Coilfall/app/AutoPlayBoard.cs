using System.Numerics;

namespace Orvel.Coilfall.App;

/// <summary>
/// What the autoplay player knows about the board, on the board plane (world x, z). Once per play
/// it maps every point to its travel distance to the port, going round the stage magnets' fields
/// (a cube pushed into one is lost). Once per frame it takes the loose cubes' positions, gives
/// each the direction it should travel (down that distance map) and sorts them into cells, so
/// that <see cref="PushScore(Vector2, Vector2)"/> can tell quickly how much the player's fields would
/// shove cubes the right way if the magnet stood at a given point, facing a given way.
/// </summary>
internal sealed class AutoPlayBoard
{
    /// <summary>The rectangle the player's magnet is kept in.</summary>
    public const float MinX = -4.2f;
    public const float MaxX = 4.2f;
    public const float MinZ = -6.2f;
    public const float MaxZ = 6.2f;

    // The distance map covers the board inside its walls.
    private const float MapMinX = -4.5f;
    private const float MapMinZ = -6.5f;
    private const float MapStep = 0.1f;
    private const int MapWidth = 91;
    private const int MapHeight = 131;

    // A cube this close to the port is simply aimed at it.
    private const float PortAim = 0.8f;

    // Cube cells for the field sums; at least the field's radius across three cells.
    private const float CellSize = 0.4f;
    private const int CellsX = 24;
    private const int CellsZ = 34;

    private readonly float[] distance = new float[MapWidth * MapHeight];
    private readonly int[] cellStart = new int[CellsX * CellsZ + 1];
    private readonly int[] cellFill = new int[CellsX * CellsZ];
    private Vector2[] position = new Vector2[256];
    private Vector2[] wanted = new Vector2[256];
    private int[] cellOf = new int[256];
    private Vector2[] sortedPosition = new Vector2[256];
    private Vector2[] sortedWanted = new Vector2[256];
    private (Vector2 Centre, float Radius)[] holds = Array.Empty<(Vector2, float)>();

    public Vector2 Port { get; private set; }

    /// <summary>
    /// The player's fields as they sit on the magnet: offset from its centre (x to its right, y
    /// ahead), reach, and share of the magnet's whole power.
    /// </summary>
    private (Vector2 Offset, float Radius, float Weight)[] fields = { (Vector2.Zero, 1.2f, 1f) };

    /// <summary>How far from the magnet's centre any of its fields reaches.</summary>
    public float FieldReach { get; private set; } = 1.2f;

    /// <summary>Loose cubes counted by the last <see cref="Refresh"/>.</summary>
    public int LooseCount { get; private set; }

    /// <summary>Sets the board up for a play: the port, the stage magnets' fields and the distance map.</summary>
    public void Build(StageController stage, MagnetController player)
    {
        Port = Flat(stage.SuctionPort.Transform.Position);
        ReadFields(player);
        var found = new List<(Vector2, float)>();
        foreach (MagnetController magnet in stage.Enemys)
        {
            foreach (MagnetElectrode electrode in magnet.Electrodes)
            {
                found.Add((Flat(electrode.Transform.Position), electrode.Radius));
            }
        }
        holds = found.ToArray();
        BuildDistanceMap();
    }

    /// <summary>True where a stage magnet's field would catch a cube (with a margin).</summary>
    public bool InHold(Vector2 p, float margin)
    {
        foreach ((Vector2 centre, float radius) in holds)
        {
            float r = radius + margin;
            if (Vector2.DistanceSquared(p, centre) < r * r)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Travel distance from <paramref name="p"/> to the port, stage fields counted as long detours.</summary>
    public float DistanceToPort(Vector2 p)
    {
        float fx = Math.Clamp((p.X - MapMinX) / MapStep, 0f, MapWidth - 1.001f);
        float fz = Math.Clamp((p.Y - MapMinZ) / MapStep, 0f, MapHeight - 1.001f);
        int x = (int)fx;
        int z = (int)fz;
        float tx = fx - x;
        float tz = fz - z;
        int i = z * MapWidth + x;
        float a = distance[i] + (distance[i + 1] - distance[i]) * tx;
        float b = distance[i + MapWidth] + (distance[i + MapWidth + 1] - distance[i + MapWidth]) * tx;
        return a + (b - a) * tz;
    }

    /// <summary>Takes this frame's loose cubes (alive, not held by a stage magnet), a little ahead in time.</summary>
    public void Refresh(List<CubeDotController> cubes, float lookAhead)
    {
        int n = 0;
        EnsureCapacity(cubes.Count);
        foreach (CubeDotController cube in cubes)
        {
            if (cube.IsDestroyed || !cube.IsAlive || cube.IsFitElectrode)
            {
                continue;
            }
            Vector3 p3 = cube.Transform.Position + cube.Body.Velocity * lookAhead;
            Vector2 p = Flat(p3);
            if (InHold(p, 0.05f))
            {
                continue;
            }
            position[n] = p;
            wanted[n] = WantedDirection(p) * Worth(p);
            n++;
        }
        LooseCount = n;
        SortIntoCells(n);
    }

    /// <summary>
    /// How much the player's fields would push the loose cubes along their ways to the port with the
    /// magnet at <paramref name="magnet"/> facing <paramref name="facing"/> (a unit vector; the magnet
    /// turns to the way it is dragged): for each field, the sum of each cube's field force
    /// (d × (1 − d/r) away from the field's centre) along its wanted direction, weighted by its
    /// worth, and the fields added by their share of the power. Negative where it would push them back.
    /// </summary>
    public float PushScore(Vector2 magnet, Vector2 facing)
    {
        var right = new Vector2(facing.Y, -facing.X);
        float sum = 0f;
        foreach ((Vector2 offset, float radius, float weight) in fields)
        {
            sum += weight * FieldScore(magnet + right * offset.X + facing * offset.Y, radius);
        }
        return sum;
    }

    /// <summary>The push score of a magnet at <paramref name="magnet"/> facing the way a cube there should go.</summary>
    public float PushScore(Vector2 magnet) => PushScore(magnet, Facing(WantedDirection(magnet)));

    private float FieldScore(Vector2 centre, float r)
    {
        float r2 = r * r;
        int x0 = CellX(centre.X - r);
        int x1 = CellX(centre.X + r);
        int z0 = CellZ(centre.Y - r);
        int z1 = CellZ(centre.Y + r);
        float sum = 0f;
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                int cell = cz * CellsX + cx;
                for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                {
                    Vector2 delta = sortedPosition[k] - centre;
                    float d2 = delta.LengthSquared();
                    if (d2 >= r2)
                    {
                        continue;
                    }
                    float d = MathF.Sqrt(d2);
                    sum += (1f - d / r) * Vector2.Dot(delta, sortedWanted[k]);
                }
            }
        }
        return sum;
    }

    /// <summary>A unit facing for <paramref name="direction"/>; straight up the board where it has none.</summary>
    public static Vector2 Facing(Vector2 direction) =>
        direction.LengthSquared() > 1e-8f ? Vector2.Normalize(direction) : Vector2.UnitY;

    /// <summary>Reads where the player's electrodes sit on the magnet, their reach and power.</summary>
    private void ReadFields(MagnetController player)
    {
        if (player.Electrodes.Count == 0)
        {
            fields = new[] { (Vector2.Zero, 1.2f, 1f) };
            FieldReach = 1.2f;
            return;
        }
        float total = 0f;
        foreach (MagnetElectrode electrode in player.Electrodes)
        {
            total += MathF.Abs(electrode.Power);
        }
        fields = new (Vector2, float, float)[player.Electrodes.Count];
        FieldReach = 0f;
        for (int i = 0; i < fields.Length; i++)
        {
            MagnetElectrode electrode = player.Electrodes[i];
            // The electrodes are the magnet's children: their local position is their place on it.
            Vector3 local = electrode.Transform.LocalPosition;
            var offset = new Vector2(local.X, local.Z);
            float weight = total > 0f ? MathF.Abs(electrode.Power) / total : 1f / fields.Length;
            fields[i] = (offset, electrode.Radius, weight);
            FieldReach = MathF.Max(FieldReach, offset.Length() + electrode.Radius);
        }
    }

    /// <summary>Loose cubes within <paramref name="radius"/> of <paramref name="p"/>.</summary>
    public int CountNear(Vector2 p, float radius)
    {
        float r2 = radius * radius;
        int count = 0;
        for (int cz = CellZ(p.Y - radius); cz <= CellZ(p.Y + radius); cz++)
        {
            for (int cx = CellX(p.X - radius); cx <= CellX(p.X + radius); cx++)
            {
                int cell = cz * CellsX + cx;
                for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                {
                    if (Vector2.DistanceSquared(sortedPosition[k], p) < r2)
                    {
                        count++;
                    }
                }
            }
        }
        return count;
    }

    /// <summary>The way a cube at <paramref name="p"/> should go: straight at a near port, else down the distance map.</summary>
    public Vector2 WantedDirection(Vector2 p)
    {
        Vector2 toPort = Port - p;
        float d = toPort.Length();
        if (d < PortAim)
        {
            return d > 1e-4f ? toPort / d : Vector2.Zero;
        }
        const float h = 0.15f;
        var gradient = new Vector2(
            DistanceToPort(p + new Vector2(h, 0f)) - DistanceToPort(p - new Vector2(h, 0f)),
            DistanceToPort(p + new Vector2(0f, h)) - DistanceToPort(p - new Vector2(0f, h)));
        float g = gradient.Length();
        return g > 1e-5f ? -gradient / g : toPort / d;
    }

    /// <summary>Cubes near the port are worth more: they score soon and for little work.</summary>
    private float Worth(Vector2 p) => 1f + 2f * MathF.Exp(-DistanceToPort(p) / 1.5f);

    private void BuildDistanceMap()
    {
        Array.Fill(distance, float.MaxValue);
        var queue = new PriorityQueue<int, float>();
        for (int z = 0; z < MapHeight; z++)
        {
            for (int x = 0; x < MapWidth; x++)
            {
                var p = new Vector2(MapMinX + x * MapStep, MapMinZ + z * MapStep);
                float d = Vector2.Distance(p, Port);
                if (d < 0.3f)
                {
                    distance[z * MapWidth + x] = d;
                    queue.Enqueue(z * MapWidth + x, d);
                }
            }
        }
        Span<(int Dx, int Dz, float Length)> steps =
        [
            (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
            (1, 1, 1.4142135f), (1, -1, 1.4142135f), (-1, 1, 1.4142135f), (-1, -1, 1.4142135f),
        ];
        while (queue.TryDequeue(out int i, out float d))
        {
            if (d > distance[i])
            {
                continue;
            }
            int x = i % MapWidth;
            int z = i / MapWidth;
            foreach ((int dx, int dz, float length) in steps)
            {
                int nx = x + dx;
                int nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= MapWidth || nz >= MapHeight)
                {
                    continue;
                }
                var p = new Vector2(MapMinX + nx * MapStep, MapMinZ + nz * MapStep);
                // A stage field costs like a long detour, so ways lead round it where there is room.
                float cost = InHold(p, 0.35f) ? 25f : 1f;
                float next = d + length * MapStep * cost;
                int j = nz * MapWidth + nx;
                if (next < distance[j])
                {
                    distance[j] = next;
                    queue.Enqueue(j, next);
                }
            }
        }
    }

    private void SortIntoCells(int n)
    {
        Array.Clear(cellStart);
        for (int i = 0; i < n; i++)
        {
            int cell = CellZ(position[i].Y) * CellsX + CellX(position[i].X);
            cellOf[i] = cell;
            cellStart[cell + 1]++;
        }
        for (int c = 0; c < CellsX * CellsZ; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }
        Array.Copy(cellStart, cellFill, cellFill.Length);
        for (int i = 0; i < n; i++)
        {
            int k = cellFill[cellOf[i]]++;
            sortedPosition[k] = position[i];
            sortedWanted[k] = wanted[i];
        }
    }

    private void EnsureCapacity(int n)
    {
        if (position.Length >= n)
        {
            return;
        }
        int size = Math.Max(n, position.Length * 2);
        position = new Vector2[size];
        wanted = new Vector2[size];
        cellOf = new int[size];
        sortedPosition = new Vector2[size];
        sortedWanted = new Vector2[size];
    }

    private static int CellX(float x) => Math.Clamp((int)((x - MapMinX) / CellSize), 0, CellsX - 1);

    private static int CellZ(float z) => Math.Clamp((int)((z - MapMinZ) / CellSize), 0, CellsZ - 1);

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static Vector2 ClampToArea(Vector2 p) => new(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinZ, MaxZ));
}
