using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Reactive;
using Orvel.Common.Sound;
using R3;

namespace Orvel.Common.SceneManage;

/// <summary>
/// Changes scenes by name: stops the sound, optionally shows the loading view, loads the scene in
/// place of the open ones and, one frame tick after it has loaded (its objects have woken and started),
/// hands control to its <see cref="BaseScene"/>.
/// A permanent start-up object; when it wakes it reloads the scene that is open, so that scene's
/// component is initialised through it too.
/// </summary>
public sealed class SceneLoader : SingletonBehaviour<SceneLoader>
{
    public const string SceneLoadedSuffix = " : SceneLoaded";

    public bool shouldLoading;
    public float loadingTime = 3f;
    public List<SceneName> loadingSceneList = new();
    public LoadingView? loadingView;

    private SceneName currentSceneName;
    private BaseSceneData? sceneData;
    private BackSceneData backSceneData = new(SceneName.Boot, null);
    private bool isLoadingViewRequired;

    private SceneManager? subscribedScenes;
    private SceneLoadOperation? loadOperation;
    // The frame delay and loading-time wait of the latest change; a newer change cancels them.
    private CompositeDisposable? changeSteps;

    public SceneName CurrentSceneName => currentSceneName;

    public BaseSceneData? SceneData => sceneData;

    public BackSceneData BackSceneData => backSceneData;

    public bool IsLoadingViewRequired => isLoadingViewRequired;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this))
        {
            // A second loader would load the open scene once more and initialise it twice.
            EngineLog.Warning("a second SceneLoader woke up; the registered one keeps handling scene changes");
            return;
        }
        SceneName opened = ParseSceneName(EngineRuntime.Current.Scenes.ActiveScene.Name);
        currentSceneName = opened;
        backSceneData = new BackSceneData(opened, null);
        ChangeScene(opened, null);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        changeSteps?.Dispose();
        changeSteps = null;
        base.OnDestroy();
    }

    /// <summary>The enumerator named <paramref name="name"/>; a name that is not a scene of the application gives Boot.</summary>
    public static SceneName ParseSceneName(string name)
    {
        foreach (SceneName value in Enum.GetValues<SceneName>())
        {
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal))
            {
                return value;
            }
        }
        return SceneName.Boot;
    }

    public void ChangeScene(SceneName sceneName, BaseSceneData? sceneData = null)
    {
        SoundManager? sound = SoundManager.Instance;
        if (sound is not null)
        {
            sound.StopBGM();
            sound.StopSE();
        }

        // Subscribed once however many changes are asked for before a load arrives.
        Subscribe();
        changeSteps?.Dispose();
        changeSteps = null;

        backSceneData = new BackSceneData(currentSceneName, this.sceneData);
        currentSceneName = sceneName;
        this.sceneData = sceneData;

        isLoadingViewRequired = shouldLoading && loadingSceneList.Contains(sceneName);
        if (isLoadingViewRequired)
        {
            loadingView?.ShowLoading();
        }
        else
        {
            // A view left up by a change that this one replaced would otherwise never go away.
            loadingView?.HideLoading();
        }

        SceneLoadOperation operation = EngineRuntime.Current.Scenes.LoadSceneAsync(sceneName.ToString(), LoadSceneMode.Single);
        loadOperation = operation;
        operation.Task.ContinueWith(
            static (task, state) => ((SceneLoader)state!).OnLoadFailed(task),
            this,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Goes back to the previous scene with its data; the scene left becomes the back target.</summary>
    public void BackScene()
    {
        BackSceneData back = backSceneData;
        ChangeScene(back.SceneName, back.SceneData);
    }

    /// <summary>Whether the active scene is one of the scenes that show the loading view.</summary>
    public bool IsLoadSceneName()
    {
        string active = EngineRuntime.Current.Scenes.ActiveScene.Name;
        foreach (SceneName name in loadingSceneList)
        {
            if (name.ToString() == active)
            {
                return true;
            }
        }
        return false;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Loads asked for elsewhere, or replaced by a newer change, are not the one being waited for.
        if (mode != LoadSceneMode.Single || scene.Name != currentSceneName.ToString())
        {
            return;
        }
        EngineLog.Info(scene.Name + SceneLoadedSuffix);
        Unsubscribe();
        loadOperation = null;

        BaseScene? found = FindBaseScene(EngineRuntime.Current.Scenes);
        if (found is null)
        {
            // A scene without a scene component is left alone: no initialisation, no load end, and a
            // loading view shown for it stays up until a later change hides it.
            return;
        }

        var steps = new CompositeDisposable();
        changeSteps = steps;
        BaseSceneData? data = sceneData;
        bool withView = isLoadingViewRequired;
        float wait = loadingTime;
        EngineObservable.TimerFrame(1).Subscribe(_ =>
        {
            // A second load of the same scene in that frame replaced the one found: take its copy.
            BaseScene? baseScene = found.IsAlive ? found : FindBaseScene(EngineRuntime.Current.Scenes);
            if (baseScene is null)
            {
                return;
            }
            baseScene.CallInitialization(data, () => OnSceneInitialized(baseScene, withView, wait, steps));
        }).AddTo(steps);
    }

    private void OnSceneInitialized(BaseScene baseScene, bool withView, float wait, CompositeDisposable steps)
    {
        if (steps.IsDisposed || !baseScene.IsAlive)
        {
            return;
        }
        if (!withView)
        {
            baseScene.CallLoadEnd();
            return;
        }
        EngineObservable.Timer(wait).Subscribe(_ =>
        {
            loadingView?.HideLoading();
            if (baseScene.IsAlive)
            {
                baseScene.CallLoadEnd();
            }
        }).AddTo(steps);
    }

    private void OnLoadFailed(Task<Scene> task)
    {
        _ = task.Exception;
        SceneLoadOperation? failed = loadOperation;
        if (failed is null || failed.Task != task)
        {
            return;
        }
        // The scene manager has logged the failure; stop waiting so a later load is not taken for it.
        Unsubscribe();
        loadOperation = null;
        if (isLoadingViewRequired)
        {
            loadingView?.HideLoading();
        }
    }

    private static BaseScene? FindBaseScene(SceneManager scenes)
    {
        foreach (Scene scene in scenes.LoadedScenes)
        {
            BaseScene? found = scene.FindComponent<BaseScene>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private void Subscribe()
    {
        SceneManager scenes = EngineRuntime.Current.Scenes;
        if (ReferenceEquals(subscribedScenes, scenes))
        {
            return;
        }
        Unsubscribe();
        scenes.SceneLoaded += OnSceneLoaded;
        subscribedScenes = scenes;
    }

    private void Unsubscribe()
    {
        if (subscribedScenes is not null)
        {
            subscribedScenes.SceneLoaded -= OnSceneLoaded;
            subscribedScenes = null;
        }
    }
}
