using Coilfall.Engine.Core;
using Coilfall.Engine.Rendering;

namespace Orvel.Coilfall;

/// <summary>The screen scene's component: holds the game and result screens and switches between them.</summary>
public sealed class MainGameUiScene : SingletonBehaviour<MainGameUiScene>
{
    [Serialize] private Camera? uiCamera;

    public Camera? UiCamera => uiCamera;

    [Serialize] public GameUI? Game { get; private set; }

    [Serialize] public ResultUI? Result { get; private set; }

    public GameUI GameScreen => Game ?? throw new InvalidOperationException("the screen scene has no game screen");

    public ResultUI ResultScreen => Result ?? throw new InvalidOperationException("the screen scene has no result screen");

    /// <summary>Wires the game screen. The camera is not used.</summary>
    public void Initialize(Camera? mainCamera)
    {
        GameScreen.Init();
        // Neither screen shows until the first play has its board: no "0/0" over an empty scene.
        GameScreen.SceneObject.SetActive(false);
        ResultScreen.SceneObject.SetActive(false);
    }

    /// <summary>Hides both screens, then shows the one of <paramref name="state"/> (the result screen starts its delay).</summary>
    public void Change(GameState state)
    {
        GameScreen.SceneObject.SetActive(false);
        ResultScreen.SceneObject.SetActive(false);
        switch (state)
        {
            case GameState.Result:
                ResultScreen.SceneObject.SetActive(true);
                ResultScreen.Show();
                break;
            case GameState.Game:
                GameScreen.SceneObject.SetActive(true);
                break;
        }
    }
}
