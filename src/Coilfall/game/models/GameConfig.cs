using Coilfall.Engine;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Assets.Addressables;
using Coilfall.Engine.Resources;
using Orvel.Common.Asset;

namespace Orvel.Coilfall;

/// <summary>The game's tuning values, a configuration asset loaded from the resources by <see cref="ConfigName"/>.</summary>
public sealed class GameConfig
{
    public const string ConfigName = "GameConfig";

    private static GameConfig? instance;

    static GameConfig()
    {
        EngineRuntime.Started += static _ => instance = null;
    }

    public CubeConfig Cube { get; set; } = new();

    public MangnetConfig Magnet { get; set; } = new();

    public StageConfig Stage { get; set; } = new();

    public AdConfig Ad { get; set; } = new();

    /// <summary>
    /// The shipped asset, loaded on first use. The game cannot run without it, so a missing or
    /// malformed asset, or one whose values would leave the game unplayable, throws an
    /// <see cref="InvalidDataException"/> that names the file or the field.
    /// </summary>
    public static GameConfig Instance => instance ??= Load();

    /// <summary>Drops the held asset so the next read loads it again, after its resource was overridden within a run.</summary>
    internal static void Reload() => instance = null;

    private static GameConfig Load()
    {
        GameConfig config = AppResources.Read(ConfigName, ReadJson);
        string? problem = config.FindProblem();
        if (problem is not null)
        {
            throw new InvalidDataException($"the configuration {ConfigName} is refused: {problem}");
        }
        return config;
    }

    /// <summary>Reads the asset's JSON (null for a null document); see <see cref="JsonObjectReader"/>.</summary>
    internal static GameConfig? ReadJson(string text)
    {
        JsonObjectReader json = JsonObjectReader.ForResource(text);
        GameConfig? config = null;
        if (json.BeginRoot(typeof(GameConfig).FullName!))
        {
            config = new GameConfig();
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(Cube)))
                {
                    config.Cube = CubeConfig.Read(ref json)!;
                }
                else if (json.Is(name, nameof(Magnet)))
                {
                    config.Magnet = MangnetConfig.Read(ref json)!;
                }
                else if (json.Is(name, nameof(Stage)))
                {
                    config.Stage = StageConfig.Read(ref json)!;
                }
                else if (json.Is(name, nameof(Ad)))
                {
                    config.Ad = AdConfig.Read(ref json)!;
                }
                else
                {
                    json.Skip();
                }
            }
        }
        json.EndRoot();
        return config;
    }

    /// <summary>The first value that would make the game unplayable, described with its field; null when all are usable.</summary>
    private string? FindProblem()
    {
        if (Cube is null || Magnet is null || Stage is null || Ad is null)
        {
            string section = Cube is null ? nameof(Cube) : Magnet is null ? nameof(Magnet) : Stage is null ? nameof(Stage) : nameof(Ad);
            return $"{section} is null";
        }
        if (Cube.EraseCountPerFrame < 1)
        {
            // The end-of-stage erase would never finish: the first clear freezes.
            return $"Cube.EraseCountPerFrame must be at least 1, not {Cube.EraseCountPerFrame}";
        }
        if (!float.IsFinite(Cube.EraseDuration) || Cube.EraseDuration < 0)
        {
            return $"Cube.EraseDuration must be 0 seconds or more, not {Cube.EraseDuration}";
        }
        if (!float.IsFinite(Cube.Size) || Cube.Size <= 0)
        {
            return $"Cube.Size must be above 0, not {Cube.Size}";
        }
        if (!float.IsFinite(Cube.Offset) || Cube.Offset < 0)
        {
            return $"Cube.Offset must be 0 or more, not {Cube.Offset}";
        }
        if (!float.IsFinite(Magnet.Speed) || Magnet.Speed <= 0)
        {
            return $"Magnet.Speed must be above 0, not {Magnet.Speed}";
        }
        if (Stage.Count < 1)
        {
            return $"Stage.Count must be at least 1, not {Stage.Count}";
        }
        int missing = FirstMissingStage(Stage.Count);
        if (missing > 0)
        {
            return $"Stage.Count is {Stage.Count}, but there is no stage file for stage {missing} ({AssetPath.Stage(missing)})";
        }
        return null;
    }

    private static int FirstMissingStage(int count)
    {
        AddressCatalog catalog = AddressCatalog.Load();
        for (int stage = 1; stage <= count; stage++)
        {
            if (!ContentAssets.Exists(catalog.Map(AssetPath.Stage(stage))))
            {
                return stage;
            }
        }
        return 0;
    }
}
