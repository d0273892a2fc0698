/*
 * Tells ColliderGeometry.CreateShape to build from HalfExtents for Box, otherwise from Radius.
 */
namespace Coilfall.Engine.Physics;

internal enum ColliderShapeKind
{
    Box,
    Sphere,
}
