using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Rendering;

/// <summary>
/// A perspective view from the object's position along its forward axis, with its up axis. The
/// window draws the scene through every running camera, lowest <see cref="Depth"/> first; the
/// first camera's background colour clears the screen.
/// </summary>
public sealed class Camera : Component
{
    [Serialize] private float fieldOfView = 60f;
    [Serialize] private float nearClip = 0.3f;
    [Serialize] private float farClip = 1000f;
    [Serialize] private Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [Serialize] private int depth;

    private RenderRegistry? registry;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = value;
    }

    public float NearClip
    {
        get => nearClip;
        set => nearClip = value;
    }

    public float FarClip
    {
        get => farClip;
        set => farClip = value;
    }

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>Draw order among cameras: lower first.</summary>
    public int Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>View matrix in the GPU's column-vector layout.</summary>
    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Forward, Transform.Up);

    /// <summary>Projection for a screen of the given size, with world +x on the right of the screen.</summary>
    public Matrix4x4 ProjectionMatrix(int screenWidth, int screenHeight) =>
        CameraMath.Perspective(fieldOfView, screenHeight > 0 ? screenWidth / (float)screenHeight : 1f, nearClip, farClip);

    /// <summary>Where a world point lands on a screen of the given size (pixels, y down), and whether it is in front of the camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight, out bool inFront) =>
        CameraMath.WorldToScreen(world, ViewMatrix, ProjectionMatrix(screenWidth, screenHeight), screenWidth, screenHeight, out inFront);

    protected internal override void OnEnable()
    {
        registry = RenderRegistry.For(SceneObject.Runtime ?? EngineRuntime.Current);
        if (!registry.Cameras.Contains(this))
        {
            registry.Cameras.Add(this);
        }
    }

    protected internal override void OnDisable() => registry?.Cameras.Remove(this);
}
