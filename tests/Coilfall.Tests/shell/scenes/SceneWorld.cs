using System.Globalization;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Orvel.Common.SceneManage;

namespace Orvel.Coilfall.Tests.Shell.Scenes;

/// <summary>
/// A fresh headless engine whose three application scenes are built in code, each holding one
/// <see cref="ProbeScene"/>, plus the "… : SceneLoaded" lines logged while it lives.
/// </summary>
internal sealed class SceneWorld : IDisposable
{
    private readonly List<string> loadedLines = new();

    /// <param name="host">An engine to use; a new one when not given.</param>
    /// <param name="inCode">The scenes built in code; the others are read from the content folder.</param>
    public SceneWorld(HeadlessHost? host = null, SceneName[]? inCode = null)
    {
        ProbeScene.ResetAll();
        EngineLog.MessageLogged += Listen;
        Host = host ?? HeadlessHost.Start();
        foreach (SceneName name in inCode ?? Enum.GetValues<SceneName>())
        {
            WithProbe(name);
        }
    }

    public HeadlessHost Host { get; }

    public IReadOnlyList<string> LoadedLines => loadedLines;

    public long Frame => Host.Runtime.Clock.FrameCount;

    public string ActiveScene => Host.Runtime.Scenes.ActiveScene.Name;

    public void WithProbe(SceneName name) =>
        Host.Runtime.Scenes.Register(name.ToString(), scene => scene.CreateObject(name + "Scene").AddComponent<ProbeScene>());

    public void WithoutBaseScene(SceneName name) =>
        Host.Runtime.Scenes.Register(name.ToString(), scene => scene.CreateObject("Plain"));

    /// <summary>Opens <paramref name="name"/> as the engine's first scene, before any loader exists.</summary>
    public void Open(string name)
    {
        Host.Runtime.Scenes.LoadSceneAsync(name);
        Host.Step();
    }

    /// <summary>A loader copied from a template with the shipped loading view, as the start-up list makes it.</summary>
    public static SceneLoader StartLoader(bool shouldLoading = false, float loadingTime = 3, params SceneName[] loadingScenes)
    {
        string list = string.Join(", ", loadingScenes.Select(s => "\"" + s + "\""));
        string json = string.Format(CultureInfo.InvariantCulture,
            """
            {{ "name": "SceneLoader",
               "components": [ {{ "type": "Orvel.Common.SceneManage.SceneLoader", "shouldLoading": {0}, "loadingTime": {1},
                                 "loadingSceneList": [{2}], "loadingView": {{ "$ref": "SceneLoader/LoadingView" }} }} ],
               "children": [ {{ "template": "Templates/LoadingView" }} ] }}
            """,
            shouldLoading ? "true" : "false", loadingTime, list);
        return Create(ObjectTree.Parse(json).Roots[0]);
    }

    public static SceneLoader Create(SceneObject template)
    {
        SceneObject copy = SceneObject.Instantiate(template);
        SceneObject.DontDestroyOnLoad(copy);
        return copy.GetComponent<SceneLoader>()!;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Listen;
        ProbeScene.ResetAll();
    }

    private void Listen(LogLevel level, string message)
    {
        if (message.EndsWith(SceneLoader.SceneLoadedSuffix, StringComparison.Ordinal))
        {
            loadedLines.Add(message);
        }
    }
}
