namespace Coilfall.Engine.Rendering;

/// <summary>
/// The built-in meshes, all of unit size around the object's origin:
/// <list type="bullet">
/// <item><see cref="Cube"/>: edge 1;</item>
/// <item><see cref="Plane"/>: 10 × 10 in the x-z plane, facing +y (a ground tile: scale 0.1 makes it 1 × 1,
/// and a plane scaled by r ÷ 5 spans a circle of radius r);</item>
/// <item><see cref="Sphere"/>: diameter 1;</item>
/// <item><see cref="Quad"/>: 1 × 1 in the x-y plane, facing −z (towards a viewer looking along +z);
/// texture coordinates run 0..1 from its −x, −y corner.</item>
/// </list>
/// </summary>
public enum MeshKind
{
    Cube,
    Plane,
    Sphere,
    Quad,
}
