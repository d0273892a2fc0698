using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.Core;

namespace Orvel.Coilfall.App;

/// <summary>
/// Digests of the board: <see cref="Board"/> hashes the position of every cube of the stage on the
/// board, bit for bit; <see cref="State"/> adds the player's magnet, the play's stage and score,
/// the clear count and the game clock, so two plays that agree on it have played alike so far.
/// The cube list is kept between calls and refreshed only when the stage changes, so a digest
/// taken every frame does not allocate.
/// </summary>
public sealed class BoardDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private readonly List<CubeDotController> cubes = new();
    private StageController? cubesOf;
    private int cubesChildCount = -1;

    /// <summary>The board's digest as 16 hexadecimal digits (of no cubes when no stage is on the board).</summary>
    public static string Format(ulong digest) => digest.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    public ulong Board(EngineRuntime runtime) => HashCubes(Offset, FindScene(runtime)?.Stage);

    public ulong State(EngineRuntime runtime)
    {
        MainGameScene? scene = FindScene(runtime);
        ulong h = HashCubes(Offset, scene?.Stage);
        if (scene?.PlayerMagnet is { } magnet)
        {
            h = Mix(h, magnet.Transform.Position);
        }
        MainGameModel model = MainGameModel.Instance;
        h = Mix(h, (uint)model.Play.StageId);
        h = Mix(h, (uint)model.Play.Score);
        h = Mix(h, (uint)model.ClearCount);
        long ticks = runtime.Clock.Ticks;
        h = Mix(h, (uint)ticks);
        return Mix(h, (uint)(ticks >> 32));
    }

    private ulong HashCubes(ulong h, StageController? stage)
    {
        if (stage is null || stage.SceneObject.IsDestroyed)
        {
            return h;
        }
        SceneObject holder = stage.Generator.SceneObject;
        if (!ReferenceEquals(stage, cubesOf) || holder.Transform.ChildCount != cubesChildCount)
        {
            cubes.Clear();
            holder.GetComponentsInChildren(cubes, includeInactive: true);
            cubesOf = stage;
            cubesChildCount = holder.Transform.ChildCount;
        }
        for (int i = 0; i < cubes.Count; i++)
        {
            h = Mix(h, cubes[i].Transform.Position);
        }
        return h;
    }

    private static MainGameScene? FindScene(EngineRuntime runtime)
    {
        IReadOnlyList<Scene> scenes = runtime.Scenes.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].FindComponent<MainGameScene>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static ulong Mix(ulong h, Vector3 v) =>
        Mix(Mix(Mix(h, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));

    private static ulong Mix(ulong h, uint word)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(word >> (8 * i));
            h *= Prime;
        }
        return h;
    }
}
