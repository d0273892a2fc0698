using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.ImmediateGui;
using Coilfall.Engine.Input;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.UI;

namespace QV;

/// <summary>
/// The on-screen viewer of the framework's debug logs. Closed, it watches for the opening swipe: a
/// finger held within 100 pixels of the left edge that then reaches, without lifting, within 100
/// pixels of the right edge. Open, it shows one button per registered log, the chosen log's text,
/// and the buttons "Reset" (clears every log) and "Close". Exists only in debug builds, created by
/// the first visible log.
/// </summary>
public sealed class LogViewer : SingletonBehaviour<LogViewer>, IImmediateGui
{
    /// <summary>Width of the strip at either edge that the opening swipe must start in and reach.</summary>
    private const float EdgeWidth = 100f;

    private const float LogButtonWidth = 150f;

    /// <summary>Room at the right of the text box for the scroll view's bar.</summary>
    private const float ScrollBarRoom = 6f;

    /// <summary>The longest line a log's output always holds: the separator above its entries.</summary>
    private static readonly string Separator = new('=', 57);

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

    /// <summary>The font size of the shown log's text in the last pass (the skin's box size until the first pass).</summary>
    public float TextFontSize => boxStyle?.FontSize ?? 18f;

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
        else if (TouchInput.GetMouseButton(0) && x < EdgeWidth)
        {
            // A finger held at the left edge arms the swipe, wherever its press began.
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
        // The text box takes what the list of logs leaves (the list, the gaps, a scroll bar), so it
        // never runs off the right edge; its font shrinks until a separator line fits on one line.
        float boxWidth = MathF.Max(LogButtonWidth, width - LogButtonWidth - 4 * gui.Skin.Spacing - ScrollBarRoom);
        boxStyle ??= new GuiStyle(gui.Skin.Box) { Alignment = GuiTextAnchor.MiddleLeft };
        boxStyle.FontSize = FontSizeToFit(gui, Separator, gui.Skin.Box.FontSize, boxWidth - 2 * boxStyle.Padding);

        gui.BeginHorizontal(height);
        scrollPosA = gui.BeginScrollView(scrollPosA);
        for (int i = 0; i < debugList.Count; i++)
        {
            QVDebug debug = debugList[i];
            if (gui.Button(debug.LogName, LogButtonWidth, 80))
            {
                showLog = debug;
            }
        }
        gui.EndScrollView();
        scrollPosB = gui.BeginScrollView(scrollPosB);
        if (showLog is not null)
        {
            gui.Box(OutputOf(showLog), boxStyle, boxWidth);
        }
        gui.EndScrollView();
        gui.EndHorizontal();

        // The buttons keep clear of a banner at the bottom edge, which would take their presses.
        float bottom = height - BottomBannerHeight(height);
        if (gui.Button(new GuiRect(width - 80, bottom - 80, 78, 38), "Reset"))
        {
            foreach (QVDebug debug in debugList)
            {
                debug.Clear();
            }
        }
        if (gui.Button(new GuiRect(width - 80, bottom - 40, 78, 38), "Close"))
        {
            isLeftOver = false;
            isShowLog = false;
        }
    }

    /// <summary>The height of the ad banner strip drawn along the bottom of the screen (0 when there is none).</summary>
    private static float BottomBannerHeight(float screenHeight)
    {
        // Ad rectangles have y up from the bottom edge; the banner sits on the safe area's bottom.
        float top = EngineRuntime.HasCurrent ? EngineRuntime.Current.GetService<AdMediationSdk>()?.BottomBannerTop ?? 0f : 0f;
        return MathF.Min(top, screenHeight);
    }

    private static float FontSizeToFit(GuiContext gui, string line, float largest, float room)
    {
        float measured = gui.MeasureText(line, largest);
        return measured <= room || measured <= 0f ? largest : MathF.Max(6f, MathF.Floor(largest * room / measured));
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
