using Coilfall.Engine.Assets;
using Coilfall.Engine.Diagnostics;

namespace Coilfall.Engine.Core;

/// <summary>
/// The loaded scenes, the active one, and the scene that holds objects marked to survive scene
/// changes. Loads are asynchronous: a load asked for during frame N is applied at the start of
/// frame N+1, then <see cref="SceneLoaded"/> is raised.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineRuntime runtime;
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoadOperation> pending = new();
    private long lastAppliedFrame = -1;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private int nextHandle = 1;

    internal SceneManager(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Raised after a scene has been loaded and its objects woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public Scene ActiveScene { get; private set; } = null!;

    public Scene PersistentScene { get; private set; } = null!;

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Registers a scene built in code (tests, tools); it takes precedence over a scene file of the same name.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool Exists(string name) => builders.ContainsKey(name) || SceneFiles.Exists(name);

    internal void CreateInitialScene()
    {
        PersistentScene = new Scene(runtime, PersistentSceneName, nextHandle++);
        ActiveScene = new Scene(runtime, "Untitled", nextHandle++);
        loaded.Add(ActiveScene);
    }

    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(name, mode);
        pending.Add(operation);
        return operation;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (Scene s in loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !loaded.Contains(scene))
        {
            throw new ArgumentException($"scene {scene.Name} is not loaded", nameof(scene));
        }
        ActiveScene = scene;
    }

    /// <summary>Unloads an additive scene at once, destroying its objects.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!loaded.Remove(scene))
        {
            return;
        }
        DestroySceneObjects(scene);
        scene.IsLoaded = false;
        if (ActiveScene == scene)
        {
            ActiveScene = loaded.Count > 0 ? loaded[0] : CreateEmptyScene("Untitled");
        }
        SceneUnloaded?.Invoke(scene);
    }

    private Scene CreateEmptyScene(string name)
    {
        var scene = new Scene(runtime, name, nextHandle++);
        loaded.Add(scene);
        return scene;
    }

    /// <summary>Whether a scene load was applied this frame or waits for the next one: the frame belongs to loading.</summary>
    internal bool IsLoading => pending.Count > 0 || lastAppliedFrame == runtime.Clock.FrameCount;

    internal void ProcessPending()
    {
        if (pending.Count == 0)
        {
            return;
        }
        lastAppliedFrame = runtime.Clock.FrameCount;
        SceneLoadOperation[] batch = pending.ToArray();
        pending.Clear();
        foreach (SceneLoadOperation operation in batch)
        {
            Apply(operation);
        }
    }

    private void Apply(SceneLoadOperation operation)
    {
        ObjectTree? tree = null;
        Action<Scene>? build = null;
        try
        {
            if (!builders.TryGetValue(operation.SceneName, out build))
            {
                tree = SceneFiles.Read(operation.SceneName);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"scene {operation.SceneName} could not be loaded: {e.Message}");
            operation.Fail(e);
            return;
        }

        if (operation.Mode == LoadSceneMode.Single)
        {
            foreach (Scene old in loaded.ToArray())
            {
                loaded.Remove(old);
                DestroySceneObjects(old);
                old.IsLoaded = false;
                SceneUnloaded?.Invoke(old);
            }
        }

        Scene scene = CreateEmptyScene(operation.SceneName);
        if (operation.Mode == LoadSceneMode.Single)
        {
            ActiveScene = scene;
        }
        try
        {
            if (build is not null)
            {
                build(scene);
            }
            else
            {
                tree!.InstantiateInto(scene);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        SceneLoaded?.Invoke(scene, operation.Mode);
        operation.Complete(scene);
    }

    private void DestroySceneObjects(Scene scene)
    {
        // A copy, as destroying a root takes it out of the list.
        var roots = new SceneObject[scene.RootObjects.Count];
        for (int i = 0; i < roots.Length; i++)
        {
            roots[i] = scene.RootObjects[i];
        }
        foreach (SceneObject root in roots)
        {
            runtime.Components.DestroyNow(root);
        }
    }
}
