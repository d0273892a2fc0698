using Orvel.Common.SceneManage;

namespace Orvel.Coilfall.Tests.Shell.Scenes;

/// <summary>
/// A scene component that notes, with the frame number, when the loader initialises it and ends its
/// load. It calls back at once unless <see cref="HoldCallback"/> is set; then the test releases it.
/// </summary>
public sealed class ProbeScene : BaseScene
{
    public static List<string> Events { get; } = new();

    public static ProbeScene? Held { get; private set; }

    /// <summary>What a new probe does in its Initialize before it calls back (for example, load another scene).</summary>
    public static Action<ProbeScene>? OnInitialize { get; set; }

    public static bool HoldCallback { get; set; }

    /// <summary>Whether the loading view was up when the load ended.</summary>
    public static bool? ViewUpAtLoadEnd { get; set; }

    private Action? callback;
    private bool started;

    public static void ResetAll()
    {
        Events.Clear();
        Held = null;
        OnInitialize = null;
        HoldCallback = false;
        ViewUpAtLoadEnd = null;
    }

    public override void Initialize(Action? callBackOnLoaded)
    {
        // The scene's own objects are expected to have started by then.
        Events.Add($"init {SceneObject.Scene?.Name} @{Frame}" + (started ? "" : " before Start"));
        OnInitialize?.Invoke(this);
        if (HoldCallback)
        {
            callback = callBackOnLoaded;
            Held = this;
            return;
        }
        callBackOnLoaded?.Invoke();
    }

    /// <summary>Reports the held load as finished.</summary>
    public void Release()
    {
        Events.Add($"callback {SceneObject.Scene?.Name} @{Frame}");
        Action? pending = callback;
        callback = null;
        pending?.Invoke();
    }

    protected internal override void Start() => started = true;

    public override void OnLoadEnded()
    {
        ViewUpAtLoadEnd = SceneLoader.Instance?.loadingView?.IsShowing;
        Events.Add($"end {SceneObject.Scene?.Name} @{Frame}");
    }

    private static long Frame => global::Coilfall.Engine.EngineRuntime.Current.Clock.FrameCount;
}
