namespace Coilfall.Engine.Core;

/// <summary>
/// A node of the scene hierarchy: a name, an active flag, a layer, a transform with children, and
/// components. An object created with <c>new</c> lives in the active scene of the current runtime;
/// a template (read from a file, or made with <see cref="CreateTemplate"/>) lives in no scene and
/// runs no behaviour until it is copied with <see cref="Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an object at the top of the active scene.</summary>
    public SceneObject(string name = "Object")
        : this(name, EngineRuntime.Current.Scenes.ActiveScene)
    {
    }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        Runtime = scene?.Runtime;
        scene?.AddRoot(this);
    }

    /// <summary>Creates a template object that belongs to no scene.</summary>
    public static SceneObject CreateTemplate(string name = "Object") => new(name, null);

    public string Name { get; set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene { get; private set; }

    internal EngineRuntime? Runtime { get; private set; }

    public bool IsTemplate => Scene is null;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>Neither destroyed nor waiting to be destroyed at the end of the frame.</summary>
    public bool IsAlive => !IsDestroyed && !DestroyRequested;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        Runtime?.Components.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    /// <summary>
    /// Moves on whenever any object gains or loses a component, or is placed under another parent:
    /// what is worked out from an object's components and ancestors (a collider's rigid body) can
    /// be kept while it stands still.
    /// </summary>
    internal static int HierarchyVersion => hierarchyVersion;

    private static int hierarchyVersion;

    internal static void NoteHierarchyChanged() => Interlocked.Increment(ref hierarchyVersion);

    internal void Attach(Component component)
    {
        component.SceneObject = this;
        components.Add(component);
        NoteHierarchyChanged();
        Runtime?.Components.OnComponentAdded(component);
    }

    internal void Detach(Component component)
    {
        components.Remove(component);
        found = null;
        foundType = null;
        NoteHierarchyChanged();
    }

    /// <summary>Attaches without running any lifecycle step (template copies wake up as a whole tree).</summary>
    internal void AttachSilently(Component component)
    {
        component.SceneObject = this;
        components.Add(component);
        NoteHierarchyChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        // The last type asked for and its answer are kept: trigger handlers ask a cube's object for
        // its cube hundreds of times a step. Components are only ever appended, so the first match
        // stays the first until it is detached (which forgets it) or destroyed (which is checked).
        if (foundType == typeof(T) && found is T kept && !found.IsDestroyed)
        {
            return kept;
        }
        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                found = c;
                foundType = typeof(T);
                return match;
            }
        }
        return null;
    }

    private Component? found;
    private Type? foundType;

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }
        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target is null || target.IsDestroyed || target.DestroyRequested)
        {
            return;
        }
        if (target.Runtime is null)
        {
            target.MarkTemplateDestroyed();
            return;
        }
        target.Runtime.Components.RequestDestroy(target);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? target)
    {
        if (target is null || target.IsDestroyed || target.DestroyRequested)
        {
            return;
        }
        if (target.SceneObject.Runtime is null)
        {
            target.IsDestroyed = true;
            target.SceneObject.Detach(target);
            return;
        }
        target.SceneObject.Runtime.Components.RequestDestroy(target);
    }

    /// <summary>Keeps a top-level object (and its children) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject target)
    {
        if (target.Runtime is null)
        {
            throw new InvalidOperationException("a template cannot survive scene changes");
        }
        if (target.Transform.Parent is not null)
        {
            target.Transform.SetParent(null);
        }
        target.MoveToScene(target.Runtime.Scenes.PersistentScene);
    }

    /// <summary>
    /// Copies <paramref name="template"/> (an object in a scene or a template) with all its
    /// children and components under <paramref name="parent"/>, or at the top of the active scene.
    /// References that point inside the copied tree are remapped to the copy.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        EngineRuntime runtime = parent?.SceneObject.Runtime ?? EngineRuntime.Current;
        Scene scene = parent?.SceneObject.Scene ?? runtime.Scenes.ActiveScene;
        return ObjectCloner.Clone(template, scene, parent, worldPositionStays);
    }

    /// <summary>Copies the object that carries <paramref name="template"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        SceneObject copy = Instantiate(template.SceneObject, parent, worldPositionStays);
        return (T)copy.components[IndexOf(template)];
    }

    /// <summary>
    /// Copies <paramref name="template"/> under <paramref name="parent"/> and places the copy at
    /// <paramref name="localPosition"/> before it wakes, so its physics body starts where it belongs
    /// (many copies woken on top of each other would make every pair of them touch).
    /// </summary>
    public static T Instantiate<T>(T template, Transform parent, System.Numerics.Vector3 localPosition) where T : Component
    {
        EngineRuntime runtime = parent.SceneObject.Runtime ?? EngineRuntime.Current;
        Scene scene = parent.SceneObject.Scene ?? runtime.Scenes.ActiveScene;
        SceneObject copy = ObjectCloner.Clone(template.SceneObject, scene, parent, false, localPosition);
        return (T)copy.components[IndexOf(template)];
    }

    private static int IndexOf(Component component)
    {
        var list = component.SceneObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], component))
            {
                return i;
            }
        }
        throw new InvalidOperationException("component is not attached to its object");
    }

    /// <summary>Creates an empty object for a copy: in <paramref name="scene"/>, or a template when null.</summary>
    internal static SceneObject CreateIn(string name, Scene? scene, Transform? parent)
    {
        var obj = new SceneObject(name, parent is null ? scene : null);
        if (parent is not null)
        {
            obj.Scene = scene;
            obj.Runtime = scene?.Runtime;
            obj.Transform.SetParent(parent, false);
        }
        return obj;
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void MoveToScene(Scene scene)
    {
        Scene?.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        Runtime = scene.Runtime;
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>Keeps the scene's list of top-level objects in step with the hierarchy.</summary>
    internal void OnParentChanged()
    {
        NoteHierarchyChanged();
        Transform? parent = Transform.Parent;
        if (parent is null)
        {
            Scene?.AddRoot(this);
            return;
        }
        Scene?.RemoveRoot(this);
        Scene? parentScene = parent.SceneObject.Scene;
        if (parentScene is not null && parentScene != Scene)
        {
            SetSceneRecursive(parentScene);
        }
    }

    private void MarkTemplateDestroyed()
    {
        IsDestroyed = true;
        foreach (Component c in components)
        {
            c.IsDestroyed = true;
        }
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.MarkTemplateDestroyed();
        }
    }

    internal void RemoveFromHierarchy()
    {
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null, false);
        }
        Scene?.RemoveRoot(this);
    }

    public override string ToString() => Name;
}
