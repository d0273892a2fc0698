using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.Core;

namespace Orvel.Coilfall;

/// <summary>
/// Root of a stage template. When a play starts it removes the template's marked objects, arms the
/// suction port, builds the picture's cubes and wakes the stage's own magnets.
/// </summary>
public sealed class StageController : Component
{
    [Serialize] private StageSetting setting = new();
    [Serialize] private DotImageGenerator? generator;
    [Serialize] private Transform? playerPosition;
    [Serialize] private SuctionPortController? suctionPort;
    [Serialize] private MagnetController[] enemys = Array.Empty<MagnetController>();
    [Serialize] private SceneObject[] destroyTargets = Array.Empty<SceneObject>();

    /// <summary>When non-zero, every play uses this stage number (set from the debug menu).</summary>
    public static int DebugFixedStagId { get; set; }

    static StageController()
    {
        // Set by the launch's --stage or the debug menu, after the run's runtime has started.
        EngineRuntime.Started += static _ => DebugFixedStagId = 0;
    }

    /// <summary>Where the player's magnet starts.</summary>
    public Vector3 MagnetPosition => (playerPosition ?? Transform).Position;

    /// <summary>
    /// The score that clears the stage. While the debug cube limit is on, the picture may have fewer
    /// cubes than the stage's target, so the target is capped to the cubes built (once built).
    /// </summary>
    public int ClearCubeCount =>
        DotImageGenerator.DebugCubeLimit != 0 && generator is { GenerateInfoList.Count: int built } && built < setting.ClearCubeCount
            ? built
            : setting.ClearCubeCount;

    public SuctionPortController SuctionPort => suctionPort ?? throw new InvalidOperationException($"stage {Name} has no suction port");

    public DotImageGenerator Generator => generator ?? throw new InvalidOperationException($"stage {Name} has no picture generator");

    public StageSetting Setting => setting;

    public IReadOnlyList<MagnetController> Enemys => enemys;

    public void Init()
    {
        foreach (SceneObject target in destroyTargets)
        {
            // Hidden at once: a destroyed object lives until the end of the frame, and this frame is drawn first.
            target.SetActive(false);
            SceneObject.Destroy(target);
        }
        SuctionPort.Init();
        DotImageGenerator picture = Generator;
        picture.Initialize(2, setting.DotImage ?? throw new InvalidOperationException($"stage {Name} has no picture"));
        picture.Generate();
        foreach (MagnetController magnet in enemys)
        {
            magnet.Init(new MagnetModel(2, true));
        }
    }
}
