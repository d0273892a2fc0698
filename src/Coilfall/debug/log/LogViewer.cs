using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.ImmediateGui;
using Coilfall.Engine.Input;
using Coilfall.Engine.Platform;

namespace QV;

/// <summary>
/// The on-screen viewer of the framework's debug logs. Closed, it watches for the opening swipe: a
/// press that begins within 100 pixels of the left edge and reaches, without lifting, within 100
/// pixels of the right edge. Open, it shows one button per registered log, the chosen log's text,
/// and the buttons "Reset" (clears every log) and "Close". Exists only in debug builds, created by
/// the first visible log.
/// </summary>
public sealed class LogViewer : SingletonBehaviour<LogViewer>, IImmediateGui
{
    /// <summary>Width of the strip at either edge that the opening swipe must start in and reach.</summary>
    private const float EdgeWidth = 100f;

    private readonly List<QVDebug> debugList = new();
    private bool isLeftOver;
    private bool isShowLog;
    private Vector2 scrollPosA;
    private Vector2 scrollPosB;
    private QVDebug? showLog;
    private ImmediateGuiLayer? layer;
    private GuiStyle? boxStyle;

    // The shown text is rebuilt only when the shown log changed since the last pass.
    private QVDebug? outputOf;
    private int outputVersion = -1;
    private string output = "";

    /// <summary>Every registered log, in registration order.</summary>
    public IReadOnlyList<QVDebug> DebugList => debugList;

    /// <summary>The log whose text is shown, or null.</summary>
    public QVDebug? ShowLog => showLog;

    public bool IsShowLog => isShowLog;

    public bool IsLeftOver => isLeftOver;

    /// <summary>Registers a log; the basic log also becomes the shown log.</summary>
    public void Add(QVDebug debug)
    {
        ArgumentNullException.ThrowIfNull(debug);
        debugList.Add(debug);
        if (debug.LogName == "BasicLog")
        {
            showLog = debug;
        }
    }

    /// <summary>
    /// Makes sure the viewer exists and registers <paramref name="debug"/> with it. Scene objects
    /// belong to the main thread, so a log created on a worker is registered at the loop's next
    /// continuation point. Without a running engine there is nothing to show it in.
    /// </summary>
    internal static void Register(QVDebug debug)
    {
        if (!EngineRuntime.HasCurrent)
        {
            return;
        }
        EngineRuntime runtime = EngineRuntime.Current;
        if (SynchronizationContext.Current == runtime.SyncContext)
        {
            RegisterNow(debug);
        }
        else
        {
            runtime.SyncContext.Post(static state => RegisterNow((QVDebug)state!), debug);
        }
    }

    private static void RegisterNow(QVDebug debug)
    {
        if (Instance is null)
        {
            CreateInstance();
        }
        Instance!.Add(debug);
    }

    protected override void OnEnable()
    {
        layer = ImmediateGuiLayer.Of(EngineRuntime.Current);
        layer.Add(this);
    }

    protected override void OnDisable()
    {
        layer?.Remove(this);
        layer = null;
    }

    protected override void Update()
    {
        if (isShowLog)
        {
            return;
        }
        if (TouchInput.GetMouseButtonUp(0))
        {
            isLeftOver = false;
            isShowLog = false;
            return;
        }
        float x = TouchInput.MousePosition.X;
        if (isLeftOver)
        {
            if (TouchInput.GetMouseButton(0) && x > Screen.Width - EdgeWidth)
            {
                isShowLog = true;
            }
        }
        else if (TouchInput.GetMouseButtonDown(0) && x < EdgeWidth)
        {
            // Only a press that begins at the edge counts: one that wanders there later does not.
            isLeftOver = true;
        }
    }

    public void OnGui(GuiContext gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!isShowLog)
        {
            return;
        }
        float width = gui.ScreenWidth;
        float height = gui.ScreenHeight;
        boxStyle ??= new GuiStyle(gui.Skin.Box) { Alignment = GuiTextAnchor.MiddleLeft };

        gui.BeginHorizontal(height);
        scrollPosA = gui.BeginScrollView(scrollPosA);
        for (int i = 0; i < debugList.Count; i++)
        {
            QVDebug debug = debugList[i];
            if (gui.Button(debug.LogName, 150, 80))
            {
                showLog = debug;
            }
        }
        gui.EndScrollView();
        scrollPosB = gui.BeginScrollView(scrollPosB);
        if (showLog is not null)
        {
            gui.Box(OutputOf(showLog), boxStyle, width - 140);
        }
        gui.EndScrollView();
        gui.EndHorizontal();

        if (gui.Button(new GuiRect(width - 80, height - 80, 78, 38), "Reset"))
        {
            foreach (QVDebug debug in debugList)
            {
                debug.Clear();
            }
        }
        if (gui.Button(new GuiRect(width - 80, height - 40, 78, 38), "Close"))
        {
            isLeftOver = false;
            isShowLog = false;
        }
    }

    private string OutputOf(QVDebug debug)
    {
        int v = debug.Version;
        if (!ReferenceEquals(outputOf, debug) || v != outputVersion)
        {
            // Read the version first: a write racing with the rebuild shows up on the next pass.
            outputOf = debug;
            outputVersion = v;
            output = debug.Output;
        }
        return output;
    }
}
