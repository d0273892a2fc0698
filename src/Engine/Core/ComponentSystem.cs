using System.Collections.Concurrent;
using System.Reflection;
using Coilfall.Engine.Diagnostics;

namespace Coilfall.Engine.Core;

/// <summary>
/// Drives the lifecycle of the runtime's components: wake-up and enabling as objects become
/// active, queued starts, the three update lists, and destruction at the end of the frame.
/// The update lists are arrays with free slots compacted after each pass, so a frame does not
/// allocate.
/// </summary>
internal sealed class ComponentSystem
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Fixed, bool Late)> overrides = new();

    private readonly UpdateList updaters = new();
    private readonly UpdateList fixedUpdaters = new();
    private readonly UpdateList lateUpdaters = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBatch = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<SceneObject> destroyBatch = new();
    private readonly List<Component> destroyComponentBatch = new();

    public int UpdatingCount => updaters.Count;

    public void OnComponentAdded(Component component)
    {
        SceneObject owner = component.SceneObject;
        if (owner.Scene is null || !owner.ActiveInHierarchy)
        {
            return;
        }
        Wake(component);
        RefreshRunning(component);
    }

    /// <summary>Brings every component of a freshly built tree to life: wake-up, then enabling, object by object.</summary>
    public void ActivateTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }
        ActivateRecursive(root);
    }

    private void ActivateRecursive(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.DestroyRequested)
        {
            return;
        }
        // Iterate by index: an Awake may add components to its own object.
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            Wake(c);
            RefreshRunning(c);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            ActivateRecursive(obj.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>Re-evaluates enabling after the active flag of <paramref name="obj"/> changed.</summary>
    public void RefreshSubtree(SceneObject obj)
    {
        if (obj.Scene is null)
        {
            return;
        }
        bool active = obj.ActiveInHierarchy;
        RefreshSubtree(obj, active);
    }

    private void RefreshSubtree(SceneObject obj, bool parentActive)
    {
        bool active = parentActive && obj.ActiveSelf;
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            if (active)
            {
                Wake(c);
            }
            RefreshRunning(c);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            RefreshSubtree(obj.Transform.GetChild(i).SceneObject, active);
        }
    }

    private static void Wake(Component c)
    {
        if (c.HasAwoken || c.IsDestroyed)
        {
            return;
        }
        c.HasAwoken = true;
        Invoke(c, static x => x.Awake());
    }

    /// <summary>Calls OnEnable or OnDisable when the component's running state changes.</summary>
    public void RefreshRunning(Component c)
    {
        SceneObject owner = c.SceneObject;
        bool shouldRun = c.Enabled && c.HasAwoken && !c.IsDestroyed && owner.Scene is not null && !owner.IsDestroyed && owner.ActiveInHierarchy;
        if (shouldRun == c.IsRunning)
        {
            return;
        }
        c.IsRunning = shouldRun;
        if (shouldRun)
        {
            Register(c);
            if (!c.HasStarted && !c.StartQueued)
            {
                c.StartQueued = true;
                pendingStarts.Add(c);
            }
            Invoke(c, static x => x.OnEnable());
        }
        else
        {
            Unregister(c);
            Invoke(c, static x => x.OnDisable());
        }
    }

    private void Register(Component c)
    {
        var (update, fixedUpdate, late) = OverridesOf(c.GetType());
        if (update)
        {
            c.UpdateSlot = updaters.Add(c);
        }
        if (fixedUpdate)
        {
            c.FixedUpdateSlot = fixedUpdaters.Add(c);
        }
        if (late)
        {
            c.LateUpdateSlot = lateUpdaters.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            updaters.Remove(c.UpdateSlot);
            c.UpdateSlot = -1;
        }
        if (c.FixedUpdateSlot >= 0)
        {
            fixedUpdaters.Remove(c.FixedUpdateSlot);
            c.FixedUpdateSlot = -1;
        }
        if (c.LateUpdateSlot >= 0)
        {
            lateUpdaters.Remove(c.LateUpdateSlot);
            c.LateUpdateSlot = -1;
        }
    }

    public void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (Component c in startBatch)
            {
                c.StartQueued = false;
                if (c.HasStarted || !c.IsRunning)
                {
                    continue;
                }
                c.HasStarted = true;
                Invoke(c, static x => x.Start());
            }
            startBatch.Clear();
        }
    }

    public void RunFixedUpdate() => Run(fixedUpdaters, static c => c.FixedUpdate(), static c => c.FixedUpdateSlot, static (c, s) => c.FixedUpdateSlot = s);

    public void RunUpdate() => Run(updaters, static c => c.Update(), static c => c.UpdateSlot, static (c, s) => c.UpdateSlot = s);

    public void RunLateUpdate() => Run(lateUpdaters, static c => c.LateUpdate(), static c => c.LateUpdateSlot, static (c, s) => c.LateUpdateSlot = s);

    private static void Run(UpdateList list, Action<Component> call, Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        int count = list.Count;
        Component?[] items = list.Items;
        for (int i = 0; i < count; i++)
        {
            Component? c = items[i];
            if (c is null || !c.HasStarted || !c.IsRunning)
            {
                continue;
            }
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        list.Compact(setSlot);
    }

    public void RequestDestroy(SceneObject obj)
    {
        obj.DestroyRequested = true;
        destroyObjects.Add(obj);
    }

    public void RequestDestroy(Component component)
    {
        component.DestroyRequested = true;
        destroyComponents.Add(component);
    }

    /// <summary>Carries out the destructions asked for during the frame.</summary>
    public void ProcessDestroyQueue()
    {
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            destroyComponentBatch.AddRange(destroyComponents);
            destroyComponents.Clear();
            foreach (Component c in destroyComponentBatch)
            {
                DestroyComponentNow(c);
                c.SceneObject.Detach(c);
            }
            destroyComponentBatch.Clear();

            destroyBatch.AddRange(destroyObjects);
            destroyObjects.Clear();
            foreach (SceneObject obj in destroyBatch)
            {
                DestroyNow(obj);
            }
            destroyBatch.Clear();
        }
    }

    /// <summary>Destroys an object and its children at once (used by scene unloading and the end of the frame).</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        DestroyRecursive(obj);
        obj.RemoveFromHierarchy();
    }

    private void DestroyRecursive(SceneObject obj)
    {
        obj.DestroyRequested = true;
        for (int i = 0; i < obj.Components.Count; i++)
        {
            DestroyComponentNow(obj.Components[i]);
        }
        obj.IsDestroyed = true;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            DestroyRecursive(obj.Transform.GetChild(i).SceneObject);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        c.DestroyRequested = true;
        if (c.IsRunning)
        {
            c.IsRunning = false;
            Unregister(c);
            Invoke(c, static x => x.OnDisable());
        }
        c.IsDestroyed = true;
        if (c.HasAwoken)
        {
            Invoke(c, static x => x.OnDestroy());
        }
        c.DisposeLifetime();
    }

    private static void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private static (bool Update, bool Fixed, bool Late) OverridesOf(Type type) =>
        overrides.GetOrAdd(type, static t => (
            Overrides(t, nameof(Component.Update)),
            Overrides(t, nameof(Component.FixedUpdate)),
            Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }

    /// <summary>An array of components with holes; holes are closed after each pass.</summary>
    private sealed class UpdateList
    {
        private int holes;

        public Component?[] Items { get; private set; } = new Component?[64];

        public int Count { get; private set; }

        public int Add(Component c)
        {
            if (Count == Items.Length)
            {
                var grown = new Component?[Items.Length * 2];
                Array.Copy(Items, grown, Count);
                Items = grown;
            }
            Items[Count] = c;
            return Count++;
        }

        public void Remove(int slot)
        {
            Items[slot] = null;
            holes++;
        }

        public void Compact(Action<Component, int> setSlot)
        {
            if (holes == 0)
            {
                return;
            }
            int write = 0;
            for (int read = 0; read < Count; read++)
            {
                Component? c = Items[read];
                if (c is null)
                {
                    continue;
                }
                if (write != read)
                {
                    Items[write] = c;
                    setSlot(c, write);
                }
                write++;
            }
            Array.Clear(Items, write, Count - write);
            Count = write;
            holes = 0;
        }
    }
}
