using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Rendering;

namespace Coilfall.Engine.Tests.WindowProbe;

/// <summary>
/// A stage-like scene built in code: a camera looking down at the board from the viewer's side, a
/// 32 × 32 picture of cubes in four coloured quadrants, a pulsing field plane and a burst.
/// The quadrants make the orientation checkable: the picture's left columns are red (bottom rows)
/// and blue (top rows), its right columns green (bottom) and yellow (top).
/// </summary>
public static class ProbeScene
{
    public const int PictureSize = 32;
    public const float CubeSize = 0.2f;
    public const float CubeOffset = 0.02f;

    public static readonly Color Background = new(0.1f, 0.12f, 0.2f, 1f);
    public static readonly Color32 BottomLeft = new(230, 50, 50, 255);
    public static readonly Color32 BottomRight = new(50, 200, 70, 255);
    public static readonly Color32 TopLeft = new(50, 90, 235, 255);
    public static readonly Color32 TopRight = new(245, 215, 50, 255);

    /// <summary>The picture, bottom row first.</summary>
    public static Texture2D Picture()
    {
        var pixels = new Color32[PictureSize * PictureSize];
        int half = PictureSize / 2;
        for (int row = 0; row < PictureSize; row++)
        {
            for (int column = 0; column < PictureSize; column++)
            {
                pixels[row * PictureSize + column] = (column < half, row < half) switch
                {
                    (true, true) => BottomLeft,
                    (false, true) => BottomRight,
                    (true, false) => TopLeft,
                    _ => TopRight,
                };
            }
        }
        return Texture2D.FromPixels(PictureSize, PictureSize, pixels);
    }

    public static void Build(float burstLifetime = 3f)
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 10f, -9f);
        cameraObject.Transform.Forward = new Vector3(0f, 0f, 0.2f) - cameraObject.Transform.Position;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = 60f;

        var board = new SceneObject("Board");
        board.Transform.LocalScale = new Vector3(0.8f, 1f, 1.1f);
        MeshRenderer boardRenderer = board.AddComponent<MeshRenderer>();
        boardRenderer.Mesh = MeshKind.Plane;
        boardRenderer.Color = new Color(0.55f, 0.58f, 0.62f, 1f);

        var picture = new SceneObject("Picture");
        Texture2D texture = Picture();
        Color32[] pixels = texture.GetPixels32();
        float pitch = CubeSize + CubeOffset;
        int w = texture.Width;
        int h = texture.Height;
        for (int row = 0; row < h; row++)
        {
            for (int column = 0; column < w; column++)
            {
                Color32 p = pixels[row * w + column];
                if (p.A == 0)
                {
                    continue;
                }
                var cube = new SceneObject($"Cube{row}_{column}");
                cube.Transform.SetParent(picture.Transform, false);
                cube.Transform.LocalPosition = new Vector3(pitch * (column - w / 2), CubeSize * 0.5f, pitch * (row - h / 2));
                cube.Transform.LocalScale = new Vector3(CubeSize);
                MeshRenderer r = cube.AddComponent<MeshRenderer>();
                r.Material.SetColor("_Color", p);
            }
        }

        // The field of a magnet: a plane scaled to radius ÷ 5, lying just above the board.
        var field = new SceneObject("Field");
        field.Transform.Position = new Vector3(-1.6f, 0.25f, -4.3f);
        field.Transform.LocalScale = new Vector3(1.2f / 5f);
        MeshRenderer fieldRenderer = field.AddComponent<MeshRenderer>();
        fieldRenderer.Mesh = MeshKind.Plane;
        fieldRenderer.Shader = "ElectrodeField";
        fieldRenderer.Color = new Color(0.3f, 0.9f, 1f, 1f);
        field.AddComponent<PulseDriver>();

        var magnet = new SceneObject("Magnet");
        magnet.Transform.Position = new Vector3(-1.6f, 0.3f, -4.3f);
        magnet.Transform.LocalScale = new Vector3(0.6f);
        MeshRenderer magnetRenderer = magnet.AddComponent<MeshRenderer>();
        magnetRenderer.Mesh = MeshKind.Sphere;
        magnetRenderer.Color = new Color(0.85f, 0.85f, 0.9f, 1f);

        var burst = new SceneObject("Burst");
        burst.Transform.Position = new Vector3(2f, 0.3f, -4.3f);
        BurstEffect effect = burst.AddComponent<BurstEffect>();
        effect.Lifetime = burstLifetime;
        effect.StartSize = 0.6f;
        effect.EndSize = 2.4f;
        effect.Color = new Color(1f, 0.6f, 0.2f, 1f);
        effect.RingShader = "ElectrodeField";
    }

    /// <summary>Drives the field shader the way the game's field animation does: radius and alpha every frame.</summary>
    private sealed class PulseDriver : Component
    {
        private Material? material;
        private float time = 0.35f;

        protected override void Start() => material = GetComponent<MeshRenderer>()!.Material;

        protected override void Update()
        {
            material!.SetFloat("_Radius", Math.Clamp(time, 0.01f, 0.5f));
            material.SetFloat("_Alpha", time < 0.5f ? 2f * time : 1f - 2f * (time - 0.5f));
            time += Loop.GameTime.DeltaTime * 0.1f;
            if (time > 1f)
            {
                time = 0f;
            }
        }
    }
}
