using Coilfall.Engine;
using Coilfall.Engine.Core;

// The application shell's bases live in the global namespace so that every layer can use them unqualified.
#pragma warning disable CA1050

/// <summary>
/// A scene component with one registered instance per concrete type: the first one to wake up
/// registers itself, later ones neither replace it nor remove themselves, and the slot empties
/// when the registered component is destroyed. A new engine runtime starts with an empty slot.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    private static T? instance;

    static SingletonBehaviour()
    {
        EngineRuntime.Started += static _ => instance = null;
    }

    /// <summary>The registered component, or null before one has woken up or been created.</summary>
    public static T? Instance => instance;

    /// <summary>Creates the component on a new object that survives scene changes, unless one is registered.</summary>
    public static void CreateInstance()
    {
        if (instance is not null)
        {
            return;
        }
        var host = new SceneObject(typeof(T).FullName!);
        var component = (T)host.AddComponent(typeof(T));
        instance = component;
        SceneObject.DontDestroyOnLoad(host);
    }

    protected override void Awake()
    {
        instance ??= (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
