namespace Orvel.Common.SceneManage;

/// <summary>The application's scenes; each is loaded under its enumerator's name.</summary>
public enum SceneName
{
    Boot = 0,
    MainGame = 1,
    MainGameUi = 2,
}
