using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Orvel.Coilfall;

namespace Coilfall.Bench.Play;

/// <summary>
/// What a person sees of the board, in screen pixels (x right, y up, as touches are given): the
/// magnet, the port, the red stage magnets and the loose cubes. Cubes clumped on a stage magnet are
/// seen as caught and left out; nothing about forces or velocities is shown.
/// </summary>
public sealed class PlayView
{
    // Cubes this close (world units) to a stage magnet look stuck to it.
    private const float CaughtDistance = 1.0f;

    // The part of the screen a finger can drag on: clear of the banner below and the score and
    // RESET button above.
    public const float AreaSide = 30f;
    public const float AreaBottom = 120f;
    public const float AreaTopMargin = 170f;

    private readonly List<CubeDotController> cubes = new();
    private readonly List<Vector2> loose = new();
    private readonly List<Vector3> magnets = new();
    private Camera? camera;

    public Vector2 Magnet { get; private set; }

    public Vector2 Port { get; private set; }

    public IReadOnlyList<Vector2> LooseCubes => loose;

    public static float Width => Screen.Width;

    public static float Height => Screen.Height;

    /// <summary>Screen pixels per world unit near <paramref name="at"/>, for margins a person judges by eye.</summary>
    public float PixelsPerUnit { get; private set; } = 60f;

    public static bool InArea(Vector2 p) =>
        p.X >= AreaSide && p.X <= Width - AreaSide && p.Y >= AreaBottom && p.Y <= Height - AreaTopMargin;

    public static Vector2 ClampToArea(Vector2 p) =>
        new(Math.Clamp(p.X, AreaSide + 1, Width - AreaSide - 1), Math.Clamp(p.Y, AreaBottom + 1, Height - AreaTopMargin - 1));

    /// <summary>Takes the picture of a new play: the stage's cubes and its magnets.</summary>
    public void Start(StageController stage, Camera view)
    {
        camera = view;
        cubes.Clear();
        stage.Generator.SceneObject.GetComponentsInChildren(cubes);
        magnets.Clear();
        foreach (MagnetController magnet in stage.Enemys)
        {
            magnets.Add(magnet.Transform.Position);
        }
        Vector3 port = stage.SuctionPort.Transform.Position;
        PixelsPerUnit = Vector2.Distance(ToScreen(port), ToScreen(port + Vector3.UnitX));
    }

    /// <summary>Looks at the screen again.</summary>
    public void Refresh(StageController stage, MagnetController magnet)
    {
        Magnet = ToScreen(magnet.Transform.Position);
        Port = ToScreen(stage.SuctionPort.Transform.Position);
        loose.Clear();
        foreach (CubeDotController cube in cubes)
        {
            if (cube.IsDestroyed || !cube.IsAlive)
            {
                continue;
            }
            Vector3 p = cube.Transform.Position;
            if (magnets.Exists(m => Vector2.Distance(new Vector2(m.X, m.Z), new Vector2(p.X, p.Z)) < CaughtDistance))
            {
                continue;
            }
            loose.Add(ToScreen(p));
        }
    }

    /// <summary>A point of the board plane (world x, z) as seen on the screen.</summary>
    public Vector2 ToScreen(float x, float z) => ToScreen(new Vector3(x, 0f, z));

    private Vector2 ToScreen(Vector3 world)
    {
        Camera view = camera ?? throw new InvalidOperationException("the view has not started");
        Vector2 p = view.WorldToScreenPoint(world, Screen.Width, Screen.Height, out _);
        return new Vector2(p.X, Screen.Height - p.Y);
    }
}
