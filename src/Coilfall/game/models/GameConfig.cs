using Coilfall.Engine.Resources;

namespace Orvel.Coilfall;

/// <summary>The game's tuning values, a configuration asset loaded from the resources by <see cref="ConfigName"/>.</summary>
public sealed class GameConfig
{
    public const string ConfigName = "GameConfig";

    private static GameConfig? instance;

    public CubeConfig Cube { get; set; } = new();

    public MangnetConfig Magnet { get; set; } = new();

    public StageConfig Stage { get; set; } = new();

    public AdConfig Ad { get; set; } = new();

    /// <summary>The shipped asset, loaded on first use. The game cannot run without it.</summary>
    public static GameConfig Instance =>
        instance ??= AppResources.Load<GameConfig>(ConfigName)
            ?? throw new InvalidOperationException($"the configuration asset \"{ConfigName}\" is missing from the resources");

    /// <summary>Drops the held asset so the next read loads it again (tests and resource overrides).</summary>
    internal static void Reload() => instance = null;
}
