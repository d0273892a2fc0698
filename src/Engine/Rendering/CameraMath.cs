using System.Numerics;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// View and projection matrices for the GPU (column-vector layout: entry Mrc is row r, column c
/// of the matrix that multiplies column vectors; this is how raylib's matrices are laid out).
/// The world is left-handed (x right, y up, z away from the viewer) while OpenGL is right-handed,
/// so the projection mirrors x: world +x ends up on the right of the screen.
/// </summary>
internal static class CameraMath
{
    public static Matrix4x4 View(Vector3 eye, Vector3 forward, Vector3 up)
    {
        // OpenGL cameras look down their −z axis.
        Vector3 z = Vector3.Normalize(-forward);
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, z);
        }
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        return new Matrix4x4(
            x.X, x.Y, x.Z, -Vector3.Dot(x, eye),
            y.X, y.Y, y.Z, -Vector3.Dot(y, eye),
            z.X, z.Y, z.Z, -Vector3.Dot(z, eye),
            0, 0, 0, 1);
    }

    /// <summary>OpenGL perspective (depth −1..1) with x mirrored.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathX.Deg2Rad * 0.5f);
        return new Matrix4x4(
            -f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>Clip-space position of a world point: projection × view × point.</summary>
    public static Vector4 ToClip(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection)
    {
        Matrix4x4 viewProjection = projection * view;
        return Vector4.Transform(new Vector4(world, 1f), Matrix4x4.Transpose(viewProjection));
    }

    public static Vector2 WorldToScreen(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection, int width, int height, out bool inFront)
    {
        Vector4 clip = ToClip(world, view, projection);
        inFront = clip.W > 0;
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float ndcX = clip.X / w;
        float ndcY = clip.Y / w;
        return new Vector2((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height);
    }
}
