namespace Coilfall.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component first exists on an object that is active in a scene;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active (right after <see cref="Awake"/> the first time);</item>
/// <item><see cref="Start"/> once, at the beginning of the next phase of the frame loop, before its first
/// <see cref="FixedUpdate"/> or <see cref="Update"/>;</item>
/// <item>per physics step <see cref="FixedUpdate"/>; per frame <see cref="Update"/>, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when it stops being enabled and active (also before destruction);</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it (or its object) was destroyed,
/// only if <see cref="Awake"/> ran.</item>
/// </list>
/// An exception thrown by a callback is logged; it never stops the frame loop.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private readonly LifetimeList lifetime = new();

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    internal bool HasAwoken { get; set; }

    internal bool HasStarted { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool IsRunning { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int FixedUpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    /// <summary>True once the component has been destroyed (its OnDestroy has run).</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            if (isDestroyed != value)
            {
                isDestroyed = value;
                SceneObject.NoteHierarchyChanged();
            }
        }
    }

    private bool isDestroyed;

    /// <summary>True while the component exists: it was neither destroyed nor asked to be.</summary>
    public bool IsAlive => !IsDestroyed && !DestroyRequested;

    internal bool DestroyRequested { get; set; }

    /// <summary>Enabled components receive updates while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            SceneObject?.Runtime?.Components.RefreshRunning(this);
        }
    }

    /// <summary>Enabled, on an active object, and in a live scene.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Ties <paramref name="disposable"/> to this component: it is disposed when the component is
    /// destroyed, and forgotten earlier once it has ended by itself.
    /// </summary>
    public void AddLifetimeDisposable(IDisposable disposable)
    {
        if (IsDestroyed)
        {
            disposable.Dispose();
            return;
        }
        lifetime.Add(disposable);
    }

    /// <summary>Lifetime disposables still held after forgetting those that have ended (diagnostics, tests).</summary>
    public int LiveLifetimeDisposables => lifetime.Sweep();

    internal void DisposeLifetime() => lifetime.DisposeAll();

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy right after a template copy has had its authored fields set.</summary>
    protected internal virtual void OnCopied(Component source) { }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
