namespace Coilfall.Engine.Core;

/// <summary>A loaded scene: a name and its top-level objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(EngineRuntime runtime, string name, int handle)
    {
        Runtime = runtime;
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per load: loading the same scene twice gives two handles.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal EngineRuntime Runtime { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Creates an empty top-level object in this scene.</summary>
    public SceneObject CreateObject(string name) => SceneObject.CreateIn(name, this, null);

    /// <summary>Finds the first component of type <typeparamref name="T"/> in the scene's active objects.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (SceneObject root in roots)
        {
            T? found = root.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}
