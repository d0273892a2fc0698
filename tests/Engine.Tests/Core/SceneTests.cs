using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Tests.Core;

[Collection("Global state")]
public sealed class SceneTests
{
    private static void Register(HeadlessHost host, string name) =>
        host.Runtime.Scenes.Register(name, scene => scene.CreateObject(name + "Root"));

    [Fact]
    public void SingleLoadReplacesScenesButKeepsSurvivorsAndAdditiveLoadAdds()
    {
        HeadlessHost host = HeadlessHost.Start();
        SceneManager scenes = host.Runtime.Scenes;
        Register(host, "One");
        Register(host, "Two");
        var loadedEvents = new List<(string, LoadSceneMode)>();
        scenes.SceneLoaded += (scene, mode) => loadedEvents.Add((scene.Name, mode));

        var survivor = new SceneObject("Survivor");
        SceneObject.DontDestroyOnLoad(survivor);
        var doomed = new SceneObject("Doomed");

        SceneLoadOperation one = scenes.LoadSceneAsync("One");
        Assert.False(one.IsDone); // completes on a later frame
        host.Step();
        Assert.True(one.IsDone);
        Assert.Equal("One", scenes.ActiveScene.Name);
        Assert.True(doomed.IsDestroyed);
        Assert.False(survivor.IsDestroyed);

        SceneLoadOperation two = scenes.LoadSceneAsync("Two", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal("One", scenes.ActiveScene.Name);
        Assert.Equal(new[] { "One", "Two" }, scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("TwoRoot", two.Scene!.RootObjects.Single().Name);

        scenes.LoadSceneAsync("Two");
        host.Step();
        Assert.Equal(new[] { "Two" }, scenes.LoadedScenes.Select(s => s.Name));
        Assert.False(one.Scene!.IsLoaded);
        Assert.Equal(new[] { ("One", LoadSceneMode.Single), ("Two", LoadSceneMode.Additive), ("Two", LoadSceneMode.Single) }, loadedEvents);
        Assert.False(survivor.IsDestroyed);
    }

    [Fact]
    public void SceneFilesAreReadFromContentAndAMissingSceneFailsTheLoad()
    {
        string content = Directory.CreateTempSubdirectory("coilfall-content").FullName;
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "Menu.json"), """{ "objects": [ { "name": "Camera" }, { "name": "Board", "children": [ { "name": "Port" } ] } ] }""");
        string previous = EnginePaths.ContentFolder;
        EnginePaths.ContentFolder = content;
        try
        {
            Assets.SceneFiles.ClearCache();
            HeadlessHost host = HeadlessHost.Start();
            var menu = host.Runtime.Scenes.LoadSceneAsync("Menu");
            var missing = host.Runtime.Scenes.LoadSceneAsync("Nowhere", LoadSceneMode.Additive);
            host.Step();
            Assert.Equal(new[] { "Camera", "Board" }, menu.Scene!.RootObjects.Select(o => o.Name));
            Assert.NotNull(menu.Scene.RootObjects[1].Find("Port"));
            Assert.True(missing.IsDone);
            Assert.IsType<FileNotFoundException>(missing.Error);
            Assert.True(missing.Task.IsFaulted);
        }
        finally
        {
            EnginePaths.ContentFolder = previous;
            Directory.Delete(content, true);
        }
    }
}
