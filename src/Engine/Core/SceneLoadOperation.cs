namespace Coilfall.Engine.Core;

/// <summary>A scene load in progress; completes on a later frame. Awaitable.</summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene> completion = new(TaskCreationOptions.None);

    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 until the load is applied, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    public Scene? Scene { get; private set; }

    public Exception? Error { get; private set; }

    public Task<Scene> Task => completion.Task;

    public System.Runtime.CompilerServices.TaskAwaiter<Scene> GetAwaiter() => completion.Task.GetAwaiter();

    internal void Complete(Scene scene)
    {
        Scene = scene;
        IsDone = true;
        completion.TrySetResult(scene);
    }

    internal void Fail(Exception error)
    {
        Error = error;
        IsDone = true;
        completion.TrySetException(error);
    }
}
