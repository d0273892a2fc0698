using Coilfall.Engine.Core;

namespace Orvel.Common.SceneManage;

/// <summary>The component that owns a scene: the scene loader initialises it one frame after the scene has loaded.</summary>
public abstract class BaseScene : Component
{
    private BaseSceneData? sceneData;

    public BaseSceneData? SceneData => sceneData;

    /// <summary>Stores the data handed over and initialises the scene; <paramref name="onCompleted"/> runs when it has loaded.</summary>
    public void CallInitialization(BaseSceneData? data, Action? onCompleted)
    {
        sceneData = data;
        Initialize(() => onCompleted?.Invoke());
    }

    public void CallLoadEnd() => OnLoadEnded();

    /// <summary>The scene's own loading; the base has none and calls back at once.</summary>
    public virtual void Initialize(Action? callBackOnLoaded) => callBackOnLoaded?.Invoke();

    public virtual void OnLoadEnded()
    {
    }
}
