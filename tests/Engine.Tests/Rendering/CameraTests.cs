using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Rendering;

namespace Coilfall.Engine.Tests.Rendering;

[Collection("Global state")]
public sealed class CameraTests
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>The game's view: from the viewer's side (−z), above the board, looking down at its centre.</summary>
    private static Camera BoardCamera()
    {
        HeadlessHost.Start();
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 9, -7.5f);
        o.Transform.Forward = -o.Transform.Position;
        return o.AddComponent<Camera>();
    }

    public static TheoryData<Vector3, int, int> Directions => new()
    {
        // a world point beside the board's centre: expected sign of screen x and y offsets from the centre point (y grows downwards)
        { new Vector3(1, 0, 0), 1, 0 },
        { new Vector3(-1, 0, 0), -1, 0 },
        { new Vector3(0, 0, 1), 0, -1 },
        { new Vector3(0, 0, -1), 0, 1 },
        { new Vector3(0, 1, 0), 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void WorldRightIsScreenRightAndTheFarSideIsUp(Vector3 offset, int signX, int signY)
    {
        Camera camera = BoardCamera();
        Vector2 centre = camera.WorldToScreenPoint(Vector3.Zero, Width, Height, out bool centreInFront);
        Vector2 moved = camera.WorldToScreenPoint(offset, Width, Height, out bool inFront);

        Assert.True(centreInFront && inFront);
        Assert.Equal(Width / 2f, centre.X, 2);
        Assert.Equal(Height / 2f, centre.Y, 2);
        Assert.Equal(signX, Math.Sign(MathF.Round(moved.X - centre.X, 3)));
        Assert.Equal(signY, Math.Sign(MathF.Round(moved.Y - centre.Y, 3)));
    }

    [Fact]
    public void FieldOfViewAndClipPlanesBoundWhatIsSeen()
    {
        Camera camera = BoardCamera();
        camera.FieldOfView = 60f;
        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        Vector3 up = camera.Transform.Up;

        // A point 30° above the view axis is on the top edge of the screen.
        Vector3 edge = eye + 10f * (forward * MathF.Cos(MathF.PI / 6) + up * MathF.Sin(MathF.PI / 6));
        Assert.Equal(0f, camera.WorldToScreenPoint(edge, Width, Height, out _).Y, 1);

        Vector4 nearClip = CameraMath.ToClip(eye + forward * camera.NearClip, camera.ViewMatrix, camera.ProjectionMatrix(Width, Height));
        Vector4 farClip = CameraMath.ToClip(eye + forward * camera.FarClip, camera.ViewMatrix, camera.ProjectionMatrix(Width, Height));
        Assert.Equal(-1f, nearClip.Z / nearClip.W, 3);
        Assert.Equal(1f, farClip.Z / farClip.W, 3);

        camera.WorldToScreenPoint(eye - forward, Width, Height, out bool behindInFront);
        Assert.False(behindInFront);
    }
}
