using Coilfall.Engine.Assets;
using Coilfall.Engine.Audio;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;
using Orvel.Common.SceneManage;
using Orvel.Common.Sound;

namespace Orvel.Coilfall.Tests.Shell.Scenes;

[Collection("Global state")]
public sealed class SceneLoaderTests
{
    [Theory]
    [InlineData("Boot", SceneName.Boot)]
    [InlineData("MainGame", SceneName.MainGame)]
    [InlineData("Sandbox", SceneName.Boot)] // not a scene of the application
    [InlineData("mainGame", SceneName.Boot)] // names are compared exactly
    public void OnWakingTheLoaderReloadsTheOpenSceneAndInitialisesItOnTheFrameTickAfterTheLoad(string open, SceneName expected)
    {
        using var world = new SceneWorld();
        world.Host.Runtime.Scenes.Register(open, scene => scene.CreateObject("Probe").AddComponent<ProbeScene>());
        world.Open(open);
        Scene first = world.Host.Runtime.Scenes.ActiveScene;
        Assert.Empty(ProbeScene.Events); // without the loader nobody initialises the scene

        SceneLoader loader = SceneWorld.StartLoader();
        Assert.Same(loader, SceneLoader.Instance);
        Assert.Equal(expected, loader.CurrentSceneName);
        Assert.Equal(new BackSceneData(expected, null), loader.BackSceneData);

        world.Host.Step();
        long loadFrame = world.Frame;
        Assert.Equal(expected.ToString(), world.ActiveScene);
        Assert.NotEqual(first.Handle, world.Host.Runtime.Scenes.ActiveScene.Handle);
        Assert.Equal([$"{expected} : SceneLoaded"], world.LoadedLines);

        // The load is applied at the start of the frame; the hand-over waits for that frame's tick, after the scene's Start.
        world.Host.Step(3);
        Assert.Equal([$"init {expected} @{loadFrame}", $"end {expected} @{loadFrame}"], ProbeScene.Events);
        Assert.Same(world.Host.Runtime.Scenes.PersistentScene, loader.SceneObject.Scene);
    }

    public static TheoryData<bool, SceneName[], bool> LoadingViewCases => new()
    {
        { false, [SceneName.MainGame], false },
        { true, [SceneName.MainGame], true },
        { true, [SceneName.MainGameUi], false }, // the target is not one of the loading scenes
    };

    [Theory]
    [MemberData(nameof(LoadingViewCases))]
    public void TheLoadingViewIsUpFromTheChangeUntilLoadingTimeAfterTheScenesCallback(bool shouldLoading, SceneName[] loadingScenes, bool expectView)
    {
        using var world = new SceneWorld();
        world.Open("Boot");
        SceneLoader loader = SceneWorld.StartLoader(shouldLoading, 0.5f, loadingScenes);
        LoadingView view = loader.loadingView!;
        world.Host.Step(3);
        ProbeScene.Events.Clear();
        ProbeScene.HoldCallback = true;

        loader.ChangeScene(SceneName.MainGame);
        Assert.Equal(expectView, loader.IsLoadingViewRequired);
        Assert.Equal(expectView, view.IsShowing);
        Assert.False(loader.IsLoadSceneName()); // Boot is still the active scene

        // The scene takes its time: the wait starts at its callback, not at the load.
        world.Host.Step(10);
        Assert.Equal(expectView, view.IsShowing);
        ProbeScene.Held!.Release();
        long callbackFrame = world.Frame;
        Assert.Equal(loadingScenes.Contains(SceneName.MainGame), loader.IsLoadSceneName());

        world.Host.StepUntil(() => ProbeScene.Events.Any(e => e.StartsWith("end", StringComparison.Ordinal)), 120);
        long endFrame = long.Parse(ProbeScene.Events.Last().Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expectView ? callbackFrame + 30 : callbackFrame, endFrame); // 0.5 s at 60 frames per second
        Assert.False(ProbeScene.ViewUpAtLoadEnd); // hidden immediately before the load end
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void BackSceneReturnsToThePreviousSceneWithItsDataAndTheSceneLeftBecomesTheBackTarget()
    {
        using var world = new SceneWorld();
        var bootData = new GameSceneData { clearStageCount = 3 };
        var gameData = new GameSceneData { averageClearTime = 12.5f };
        world.Open("Boot");
        SceneLoader loader = SceneWorld.StartLoader();
        world.Host.Step(3);

        loader.ChangeScene(SceneName.Boot, bootData);
        world.Host.Step(3);
        loader.ChangeScene(SceneName.MainGame, gameData);
        Assert.Equal(new BackSceneData(SceneName.Boot, bootData), loader.BackSceneData);
        world.Host.Step(3);
        Assert.Same(gameData, world.Host.Runtime.Scenes.ActiveScene.RootObjects[0].GetComponent<ProbeScene>()!.SceneData);

        loader.BackScene();
        world.Host.Step(3);

        Assert.Equal("Boot", world.ActiveScene);
        Assert.Equal((SceneName.Boot, bootData), (loader.CurrentSceneName, loader.SceneData));
        Assert.Same(bootData, world.Host.Runtime.Scenes.ActiveScene.RootObjects[0].GetComponent<ProbeScene>()!.SceneData);
        Assert.Equal(new BackSceneData(SceneName.MainGame, gameData), loader.BackSceneData);
    }

    [Fact]
    public void ASceneWithoutABaseSceneIsLeftAloneAndItsLoadingViewStaysUp()
    {
        using var world = new SceneWorld();
        world.WithoutBaseScene(SceneName.MainGameUi);
        world.Open("Boot");
        SceneLoader loader = SceneWorld.StartLoader(true, 0.5f, SceneName.MainGameUi);
        world.Host.Step(3);
        ProbeScene.Events.Clear();

        loader.ChangeScene(SceneName.MainGameUi);
        Assert.True(loader.loadingView!.IsShowing);
        world.Host.Step(60);

        Assert.Equal(["Boot : SceneLoaded", "MainGameUi : SceneLoaded"], world.LoadedLines);
        Assert.Empty(ProbeScene.Events);
        // Nothing ends that load, so nothing takes the view down either.
        Assert.True(loader.loadingView.IsShowing);
    }

    [Fact]
    public void OnlyTheRequestedLoadIsHandledAndAScenesOwnAdditiveLoadIsNotInitialised()
    {
        using var world = new SceneWorld();
        world.Open("Boot");
        SceneLoader loader = SceneWorld.StartLoader();
        world.Host.Step(3);
        ProbeScene.Events.Clear();
        // As the game scene does with its screens.
        ProbeScene.OnInitialize = probe =>
        {
            if (probe.SceneObject.Scene!.Name == "MainGame")
            {
                world.Host.Runtime.Scenes.LoadSceneAsync("MainGameUi", LoadSceneMode.Additive);
            }
        };

        loader.ChangeScene(SceneName.MainGame);
        world.Host.Step(5);

        Assert.Equal(["Boot : SceneLoaded", "MainGame : SceneLoaded"], world.LoadedLines);
        Assert.Equal(2, world.Host.Runtime.Scenes.LoadedScenes.Count);
        Assert.Equal(["init MainGame", "end MainGame"], ProbeScene.Events.Select(e => e.Split(" @")[0]));
    }

    [Theory]
    [InlineData(SceneName.MainGame, SceneName.Boot)]
    [InlineData(SceneName.MainGame, SceneName.MainGame)]
    public void TwoChangesInOneFrameInitialiseOnlyTheLastSceneAndOnlyOnce(SceneName first, SceneName second)
    {
        using var world = new SceneWorld();
        world.Open("Boot");
        SceneLoader loader = SceneWorld.StartLoader();
        world.Host.Step(3);
        ProbeScene.Events.Clear();

        loader.ChangeScene(first);
        loader.ChangeScene(second);
        world.Host.Step(5);

        Assert.Equal(["Boot : SceneLoaded", $"{second} : SceneLoaded"], world.LoadedLines);
        Assert.Equal([$"init {second}", $"end {second}"], ProbeScene.Events.Select(e => e.Split(" @")[0]));
        Assert.Same(world.Host.Runtime.Scenes.ActiveScene, world.Host.Runtime.Scenes.ActiveScene.RootObjects[0].GetComponent<ProbeScene>()!.SceneObject.Scene);
        Assert.Equal(new BackSceneData(first, null), loader.BackSceneData);
    }

    [Fact]
    public void ANewChangeDuringTheLoadingWaitCancelsItAndTakesTheViewDown()
    {
        using var world = new SceneWorld();
        world.Open("Boot");
        SceneLoader loader = SceneWorld.StartLoader(true, 1f, SceneName.MainGame);
        world.Host.Step(3);
        loader.ChangeScene(SceneName.MainGame);
        world.Host.Step(10); // loaded, initialised, now in the one-second wait
        ProbeScene.Events.Clear();
        Assert.True(loader.loadingView!.IsShowing);

        loader.ChangeScene(SceneName.Boot);
        Assert.False(loader.loadingView.IsShowing);
        world.Host.Step(120);

        Assert.Equal(["init Boot", "end Boot"], ProbeScene.Events.Select(e => e.Split(" @")[0]));
        Assert.False(loader.loadingView.IsShowing);
    }

    [Fact]
    public void ChangingSceneStopsMusicAndEffects()
    {
        using var world = new SceneWorld();
        world.Open("Boot");
        SoundManager sound = new SceneObject("Sound").AddComponent<SoundManager>();
        SceneObject.DontDestroyOnLoad(sound.SceneObject);
        SceneLoader loader = SceneWorld.StartLoader();
        world.Host.Step(3);
        sound.Play(AudioClip.Silence("Theme", 5), SoundType.BGM, isLoop: true);
        sound.Play(AudioClip.Silence("Click", 5), SoundType.SE);
        sound.Play(AudioClip.Silence("Chime", 5), SoundType.SE);

        loader.ChangeScene(SceneName.MainGame);

        Assert.False(sound.GetAudioSource(SoundType.BGM)!.IsPlaying);
        Assert.All(sound.SESources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void ASecondLoaderNeitherReplacesTheFirstNorReloadsTheScene()
    {
        using var world = new SceneWorld();
        world.Open("Boot");
        SceneLoader first = SceneWorld.StartLoader();
        world.Host.Step(3);
        ProbeScene.Events.Clear();

        SceneLoader second = SceneWorld.StartLoader();
        world.Host.Step(3);

        Assert.Same(first, SceneLoader.Instance);
        Assert.NotSame(first, second);
        Assert.Equal(["Boot : SceneLoaded"], world.LoadedLines);
        Assert.Empty(ProbeScene.Events);
    }

    [Fact]
    public void AFailedLoadTakesTheViewDownAndALaterForeignLoadIsNotTakenForIt()
    {
        using var world = new SceneWorld(inCode: [SceneName.Boot]);
        world.Open("Boot");
        SceneLoader loader = SceneWorld.StartLoader(true, 0.5f, SceneName.MainGameUi);
        world.Host.Step(3);
        ProbeScene.Events.Clear();
        string content = EnginePaths.ContentFolder;
        string empty = Directory.CreateTempSubdirectory("coilfall-scenes").FullName;
        try
        {
            // No builder and no scene file: the load fails.
            EnginePaths.ContentFolder = empty;
            SceneFiles.ClearCache();
            loader.ChangeScene(SceneName.MainGameUi);
            world.Host.Step();
        }
        finally
        {
            EnginePaths.ContentFolder = content;
            SceneFiles.ClearCache();
            Directory.Delete(empty, recursive: true);
        }
        Assert.False(loader.loadingView!.IsShowing);

        world.WithProbe(SceneName.MainGameUi);
        world.Host.Runtime.Scenes.LoadSceneAsync("MainGameUi");
        world.Host.Step(3);
        Assert.Equal(["Boot : SceneLoaded"], world.LoadedLines);
        Assert.Empty(ProbeScene.Events);
    }
}
