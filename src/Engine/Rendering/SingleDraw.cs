using System.Numerics;

namespace Coilfall.Engine.Rendering;

/// <summary>One mesh drawn on its own with a custom shader: its transform (GPU layout), material and world position for sorting.</summary>
internal struct SingleDraw
{
    public MeshKind Mesh;
    public Matrix4x4 Transform;
    public Material Material;
    public Vector3 Position;
    public float SortDepth;
}
