using System.Numerics;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// Turns the live renderers and effects into draw work, without touching the GPU: one instance
/// batch per mesh kind for the plain lit colour, and a list of single draws for custom shaders
/// (drawn after the opaque batches, blended, farthest first). Everything is reused between
/// frames, so collecting does not allocate once the buffers have grown to the scene's size.
/// </summary>
internal sealed class RenderCollector
{
    /// <summary>Turns the x-z plane mesh (facing +y) into the x-y quad (facing −z).</summary>
    internal static readonly Matrix4x4 QuadFromPlane = Matrix4x4.CreateRotationX(-MathF.PI / 2f);

    private readonly InstanceBatch[] batches;
    private SingleDraw[] singles = new SingleDraw[16];

    public RenderCollector()
    {
        MeshKind[] kinds = Enum.GetValues<MeshKind>();
        batches = new InstanceBatch[kinds.Length];
        foreach (MeshKind kind in kinds)
        {
            batches[(int)kind] = new InstanceBatch(kind, kind == MeshKind.Cube ? 1024 : 16);
        }
    }

    public int SingleCount { get; private set; }

    public ReadOnlySpan<SingleDraw> Singles => singles.AsSpan(0, SingleCount);

    public InstanceBatch Batch(MeshKind mesh) => batches[(int)mesh];

    public int BatchCount => batches.Length;

    /// <summary>Gathers this frame's draws from <paramref name="registry"/>.</summary>
    public void Collect(RenderRegistry registry)
    {
        foreach (InstanceBatch batch in batches)
        {
            batch.Clear();
        }
        SingleCount = 0;

        ReadOnlySpan<MeshRenderer> renderers = registry.Renderers;
        for (int i = 0; i < renderers.Length; i++)
        {
            MeshRenderer renderer = renderers[i];
            if (!renderer.Visible || !renderer.IsActiveAndEnabled)
            {
                continue;
            }
            Matrix4x4 world = renderer.Transform.LocalToWorld;
            if (IsFlat(world))
            {
                continue;
            }
            Material material = renderer.Material;
            if (material.ShaderName.Length == 0)
            {
                AddInstance(renderer.Mesh, world, material.Color);
            }
            else
            {
                AddSingle(renderer.Mesh, world, material);
            }
        }

        List<BurstEffect> effects = registry.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            effects[i].AppendDraws(this);
        }
    }

    /// <summary>Adds an instance of the plain lit colour; <paramref name="world"/> is an engine (row-vector) matrix.</summary>
    public void AddInstance(MeshKind mesh, in Matrix4x4 world, Color color)
    {
        batches[(int)mesh].Add(ToGpu(mesh, world), color.ToColor32());
    }

    /// <summary>Adds a custom-shader draw; <paramref name="world"/> is an engine (row-vector) matrix.</summary>
    public void AddSingle(MeshKind mesh, in Matrix4x4 world, Material material)
    {
        if (SingleCount == singles.Length)
        {
            Array.Resize(ref singles, singles.Length * 2);
        }
        singles[SingleCount++] = new SingleDraw
        {
            Mesh = mesh,
            Transform = ToGpu(mesh, world),
            Material = material,
            Position = world.Translation,
        };
    }

    /// <summary>Orders the single draws farthest first as seen from <paramref name="eye"/> along <paramref name="forward"/>.</summary>
    public void SortSingles(Vector3 eye, Vector3 forward)
    {
        for (int i = 0; i < SingleCount; i++)
        {
            singles[i].SortDepth = Vector3.Dot(singles[i].Position - eye, forward);
        }
        // Insertion sort: there are few blended draws, it is stable, and unlike Array.Sort with a
        // comparer it allocates nothing.
        for (int i = 1; i < SingleCount; i++)
        {
            SingleDraw draw = singles[i];
            int j = i - 1;
            while (j >= 0 && singles[j].SortDepth < draw.SortDepth)
            {
                singles[j + 1] = singles[j];
                j--;
            }
            singles[j + 1] = draw;
        }
    }

    /// <summary>True when the matrix squashes space to nothing (an object scaled to zero on some axis).</summary>
    internal static bool IsFlat(in Matrix4x4 m)
    {
        float det = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
                  - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
                  + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
        return MathF.Abs(det) < 1e-12f;
    }

    private static Matrix4x4 ToGpu(MeshKind mesh, in Matrix4x4 world) =>
        Matrix4x4.Transpose(mesh == MeshKind.Quad ? QuadFromPlane * world : world);
}
