namespace Orvel.Common.SceneManage;

/// <summary>Data handed from one scene to the next.</summary>
public abstract class BaseSceneData
{
    public float averageClearTime;
    public int clearStageCount;
}
