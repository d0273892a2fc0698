using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.UI;

namespace Coilfall.Engine.Sdk.DebugConsole;

/// <summary>
/// The debug console package: once initialised, a permanent root object "SRDebugger" holds a small
/// trigger button in the bottom-left corner, above a bottom banner (inside "SR_ButtonContainer"); pressing it opens the
/// options panel, which lists <see cref="Options"/> and is created (as a second canvas under the
/// root) the first time it opens. The caller can set the canvases' sorting order and scale them
/// through their <see cref="CanvasScaler"/>s.
/// </summary>
public static class DebugConsole
{
    public const string RootObjectName = "SRDebugger";
    public const string TriggerContainerName = "SR_ButtonContainer";

    /// <summary>Where the trigger's bottom edge sits, as a fraction of the screen's height.</summary>
    public const float TriggerHeightFromBottom = 0.1f;
    public const string PanelSortingLayer = "Overlay";

    private static SceneObject? root;
    private static SceneObject? trigger;
    private static DebugConsolePanel? panel;
    private static bool isTriggerShown = true;
    private static int sortOrder = 30000;

    public static OptionRegistry Options { get; } = new();

    /// <summary>True once <see cref="Init"/> ran in the current runtime.</summary>
    public static bool IsInitialized => root is { IsAlive: true } r && r.Runtime == EngineRuntime.Current;

    public static SceneObject? Root => IsInitialized ? root : null;

    public static bool IsPanelVisible => IsInitialized && panel is { IsAlive: true } p && p.SceneObject.ActiveSelf;

    /// <summary>The panel component, once it was opened.</summary>
    public static DebugConsolePanel? Panel => IsInitialized && panel is { IsAlive: true } ? panel : null;

    /// <summary>
    /// Whether the trigger button is on screen. An overlay of the game's debug tools that lies under
    /// the trigger (a menu drawn below the console's canvases) hides it while it is open, so the
    /// trigger does not take the taps meant for the overlay's own controls.
    /// </summary>
    public static bool IsTriggerShown
    {
        get => isTriggerShown;
        set
        {
            isTriggerShown = value;
            if (IsInitialized && trigger is { IsAlive: true } t)
            {
                t.SetActive(value);
            }
        }
    }

    /// <summary>Raised with true when the panel opens and false when it closes.</summary>
    public static event Action<bool>? PanelVisibilityChanged;

    /// <summary>Sorting order of the console's canvases (drawn above the game's).</summary>
    public static int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            if (Root is SceneObject r)
            {
                var canvases = new List<Canvas>();
                r.GetComponentsInChildren(canvases, includeInactive: true);
                foreach (Canvas c in canvases)
                {
                    c.sortOrder = value;
                }
            }
        }
    }

    /// <summary>Creates the console's root object and its trigger; does nothing when it exists.</summary>
    public static void Init()
    {
        if (IsInitialized)
        {
            return;
        }
        panel = null;
        root = new SceneObject(RootObjectName);
        SceneObject.DontDestroyOnLoad(root);
        Canvas triggerCanvas = CreateCanvas("Trigger");
        // Bottom left, above a bottom banner (a twelfth of the height): the top of the screen is the game's labels.
        RectTransform container = UIBuilder.Rect(TriggerContainerName, triggerCanvas.Transform,
            new Vector2(0, TriggerHeightFromBottom), new Vector2(0, TriggerHeightFromBottom), new Vector2(0, 0), new Vector2(6, 0), new Vector2(40, 40));
        RectTransform buttonRect = UIBuilder.Fill("Button", container.Transform);
        Button button = UIBuilder.Button(buttonRect, "SR", 16, new Color(0.15f, 0.15f, 0.18f, 0.55f), Color.White);
        button.Clicked += ShowPanel;
        trigger = triggerCanvas.SceneObject;
        // A console started afresh (a new runtime) shows its trigger until an overlay hides it.
        isTriggerShown = true;
    }

    public static void ShowPanel()
    {
        Init();
        if (panel is not { IsAlive: true })
        {
            Canvas canvas = CreateCanvas("Panel");
            panel = canvas.SceneObject.AddComponent<DebugConsolePanel>();
            panel.Build();
        }
        if (!panel.SceneObject.ActiveSelf)
        {
            panel.SceneObject.SetActive(true);
            panel.Refresh();
            PanelVisibilityChanged?.Invoke(true);
        }
    }

    public static void HidePanel()
    {
        if (panel is { IsAlive: true } p && p.SceneObject.ActiveSelf)
        {
            p.SceneObject.SetActive(false);
            PanelVisibilityChanged?.Invoke(false);
        }
    }

    /// <summary>Destroys the console and forgets every option (a fresh process in tests).</summary>
    public static void Shutdown()
    {
        if (root is { IsAlive: true } r && r.Runtime is not null)
        {
            SceneObject.Destroy(r);
        }
        root = null;
        trigger = null;
        panel = null;
        isTriggerShown = true;
        Options.Clear();
        sortOrder = 30000;
    }

    private static Canvas CreateCanvas(string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(root!.Transform, false);
        obj.AddComponent<RectTransform>().Stretch();
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        canvas.sortingLayerName = PanelSortingLayer;
        obj.AddComponent<CanvasScaler>();
        return canvas;
    }
}
