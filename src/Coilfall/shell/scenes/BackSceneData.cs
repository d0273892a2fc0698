namespace Orvel.Common.SceneManage;

/// <summary>The scene that was open before the current one, with the data it was opened with.</summary>
public sealed record BackSceneData(SceneName SceneName, BaseSceneData? SceneData);
