using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using QV.Excel;

namespace Orvel;

/// <summary>The permanent holder of the world master table, made from the resources' "MasterDataManager" template on first use.</summary>
public sealed class MasterDataManager : Component
{
    public const string TemplateName = "MasterDataManager";

    private static MasterDataManager? instance;

    [Serialize] private WorldMaster? worldMaster;

    public static MasterDataManager Instance
    {
        get
        {
            if (instance is { IsAlive: true } live && ReferenceEquals(live.SceneObject.Scene, global::Coilfall.Engine.EngineRuntime.Current.Scenes.PersistentScene))
            {
                return live;
            }
            SceneObject copy = SceneObject.Instantiate(ContentAssets.LoadTemplate("Resources/" + TemplateName));
            SceneObject.DontDestroyOnLoad(copy);
            instance = copy.GetComponent<MasterDataManager>() ?? throw new InvalidDataException($"the template {TemplateName} has no master data manager at its root");
            return instance;
        }
    }

    /// <summary>The rows of the world master table (none when the template names no table).</summary>
    public IReadOnlyList<WorldMaster.Param> WorldMaster => worldMaster?.param ?? (IReadOnlyList<WorldMaster.Param>)Array.Empty<WorldMaster.Param>();
}
