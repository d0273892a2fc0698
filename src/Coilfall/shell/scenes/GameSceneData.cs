namespace Orvel.Common.SceneManage;

/// <summary>Scene data of the game scene; adds nothing to the base.</summary>
public sealed class GameSceneData : BaseSceneData
{
}
