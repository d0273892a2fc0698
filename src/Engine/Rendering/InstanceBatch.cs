using System.Numerics;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// Instances of one mesh drawn with the plain lit shader in a single instanced call: a transform
/// and a colour each. Transforms are in the GPU's column-vector layout (the transpose of the
/// engine's row-vector matrices). The arrays are reused frame after frame and only ever grow.
/// </summary>
internal sealed class InstanceBatch
{
    public InstanceBatch(MeshKind mesh, int capacity = 256)
    {
        Mesh = mesh;
        Transforms = new Matrix4x4[capacity];
        Colors = new Color32[capacity];
    }

    public MeshKind Mesh { get; }

    public Matrix4x4[] Transforms { get; private set; }

    public Color32[] Colors { get; private set; }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 gpuTransform, Color32 color)
    {
        if (Count == Transforms.Length)
        {
            var transforms = new Matrix4x4[Count * 2];
            var colors = new Color32[Count * 2];
            Array.Copy(Transforms, transforms, Count);
            Array.Copy(Colors, colors, Count);
            Transforms = transforms;
            Colors = colors;
        }
        Transforms[Count] = gpuTransform;
        Colors[Count] = color;
        Count++;
    }
}
