/*
 * Checks that RuntimeInitializer loads the start-up list, creates the listed objects in order in
 * the persistent scene, and copes with a switched-off or missing list. Two tests write their own
 * content through ShellContent, while the last one uses the shipped content. In each,
 * InitializeBeforeSceneLoad starts the load and stepping the host completes it. StartupProbe
 * records wake order in a static list, which has to be cleared before use.
 */
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Hosting;
using Orvel.Common;
using Orvel.Common.Sound;

namespace Orvel.Coilfall.Tests.Shell;

/// <summary>Notes the order in which start-up objects wake.</summary>
public sealed class StartupProbe : Component
{
    /// <summary>
    /// Shared by all probes and kept between test cases, so a test clears it before the objects are
    /// created.
    /// </summary>
    public static List<string> Woken { get; } = new();

    protected internal override void Awake() => Woken.Add(Name);
}

[Collection("Global state")]
public sealed class StartupObjectTests
{
    [Theory]
    [InlineData(true, new[] { "First", "Second" })]
    [InlineData(false, new string[0])]
    public void TheStartupListCreatesItsObjectsInOrderAndTheySurviveSceneChanges(bool isLoad, string[] expected)
    {
        using var content = new ShellContent();
        content.Write("Templates/First.json", """{ "name": "First", "components": [ { "type": "Orvel.Coilfall.Tests.Shell.StartupProbe" } ] }""");
        content.Write("Templates/Second.json", """{ "name": "Second", "components": [ { "type": "Orvel.Coilfall.Tests.Shell.StartupProbe" } ] }""");
        // The path below Resources equals the address the initialiser asks for,
        // ConfigAsset/Common/Initialize Object Data. With IsLoad false the list still names both
        // templates, yet nothing may be created.
        content.Write("Resources/ConfigAsset/Common/Initialize Object Data.json",
            $$"""{ "IsLoad": {{(isLoad ? "true" : "false")}}, "InitializeObjectList": [ { "$asset": "Templates/First" }, { "$asset": "Templates/Second" } ] }""");
        StartupProbe.Woken.Clear();
        Scene persistent = content.Host.Runtime.Scenes.PersistentScene;

        RuntimeInitializer.InitializeBeforeSceneLoad();
        // The call only starts the load: until the next step the flag is up and no object has
        // woken.
        Assert.True(RuntimeInitializer.IsLoading);
        Assert.Empty(StartupProbe.Woken);
        content.Host.Step();

        Assert.False(RuntimeInitializer.IsLoading);
        Assert.Equal(expected, StartupProbe.Woken);
        // An empty scene is enough here, because loading it replaces the current scene and shows
        // whether the start-up objects outlive that.
        content.Host.Runtime.Scenes.Register("Next", _ => { });
        content.Host.Runtime.Scenes.LoadSceneAsync("Next");
        content.Host.Step();
        Assert.Equal(expected, persistent.RootObjects.Where(o => o.IsAlive).Select(o => o.Name));
    }

    [Fact]
    public void AMissingStartupListIsLoggedAndCreatesNothing()
    {
        // The fresh folder holds just the catalogue, so the list's address has no file behind it.
        using var content = new ShellContent();
        RuntimeInitializer.InitializeBeforeSceneLoad();
        content.Host.Step();
        Assert.False(RuntimeInitializer.IsLoading);
        Assert.Contains("AddressablesLoadに失敗しました。 path = ConfigAsset/Common/Initialize Object Data", content.Errors);
        Assert.Empty(content.Host.Runtime.Scenes.PersistentScene.RootObjects);
    }

    [Fact]
    public void TheShippedStartupListBringsUpTheSoundManagerBeforeTheFirstScene()
    {
        Assert.Contains("Orvel.Common.RuntimeInitializer.InitializeBeforeSceneLoad", StartupHooks.List(RuntimeInitializeTiming.BeforeSceneLoad));
        // This test creates no ShellContent and so reads the current content folder; assets cached
        // by earlier tests are dropped first.
        ContentAssets.ClearCache();
        HeadlessHost host = HeadlessHost.Start();
        RuntimeInitializer.InitializeBeforeSceneLoad();
        // StepUntil returns whether the condition was met within its limit, so a sound manager
        // that never appears fails here and not as a null reference below.
        Assert.True(host.StepUntil(() => SoundManager.Instance is not null, 5));
        Assert.Same(host.Runtime.Scenes.PersistentScene, SoundManager.Instance!.SceneObject.Scene);
        Assert.Equal(0.6f, SoundManager.Instance.SoundVolume.BGMVolume);
    }
}
