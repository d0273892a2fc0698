using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.ImmediateGui;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Ads;
using Coilfall.Engine.UI;

namespace QV;

/// <summary>
/// The on-screen viewer of the framework's debug logs. Closed, it watches for the opening swipe: a
/// press that begins at the very left edge (within <see cref="EdgeStartWidth"/> pixels, not on a
/// control) and reaches, without lifting, within 100 pixels of the right edge. That finger is the
/// viewer's from its first frame, hidden from the UI and the game, so the swipe never drags the
/// magnet or presses a button on its way. Open, it covers the safe area above the banner with an
/// opaque panel: one tab per registered log along its top, the chosen log's text (at least
/// <see cref="MinFontSize"/> pixels high, wrapped) in a scroll view, and below it the buttons "Reset"
/// (clears every log) and "Close". Exists only in debug builds, created by the first visible log.
/// </summary>
public sealed class LogViewer : SingletonBehaviour<LogViewer>, IImmediateGui
{
    /// <summary>Width of the strip at the right edge that the opening swipe must reach.</summary>
    private const float EdgeWidth = 100f;

    /// <summary>
    /// Width of the strip at the left edge where the opening swipe must begin. Narrow, as a phone's
    /// edge gestures are: a press there is taken from the game, and a play never starts so close to
    /// the edge.
    /// </summary>
    public const float EdgeStartWidth = 24f;

    /// <summary>The smallest text the viewer draws: a log must stay readable on a phone.</summary>
    public const float MinFontSize = 16f;

    private const float TabHeight = 44f;
    private const float TabFontSize = 16f;
    private const float Margin = 6f;

    /// <summary>Room at the bottom of the panel for the Reset and Close buttons.</summary>
    private const float ButtonBar = 44f;

    /// <summary>Room at the right of the text box for the scroll view's bar.</summary>
    private const float ScrollBarRoom = 6f;

    /// <summary>The longest line a log's output always holds: the separator above its entries.</summary>
    private static readonly string Separator = new('=', 57);

    private static readonly Color32 PanelColor = new(16, 18, 24, 255);
    private static readonly Color32 TextBoxColor = new(28, 31, 38, 255);

    private readonly List<QVDebug> debugList = new();
    private bool isLeftOver;
    private bool isShowLog;
    private Vector2 scrollPosB;
    private QVDebug? showLog;
    private ImmediateGuiLayer? layer;
    private SwipeWatch? swipe;
    private GuiStyle? boxStyle;
    private int swipeFinger = -1;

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

    /// <summary>The panel of the last pass, in window pixels (y down).</summary>
    public GuiRect PanelRect { get; private set; }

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
        EngineRuntime runtime = EngineRuntime.Current;
        layer = ImmediateGuiLayer.Of(runtime);
        layer.Add(this);
        swipe = SwipeWatch.Of(runtime);
        swipe.Viewer = this;
    }

    protected override void OnDisable()
    {
        layer?.Remove(this);
        layer = null;
        if (swipe is not null && ReferenceEquals(swipe.Viewer, this))
        {
            swipe.Viewer = null;
        }
        swipe = null;
        swipeFinger = -1;
    }

    /// <summary>
    /// Follows the opening swipe, right after the touches of the frame are known and before anything
    /// else reads them, and hides the swiping finger from everything after it.
    /// </summary>
    private void WatchSwipe(TouchInput input)
    {
        ReadOnlySpan<Touch> touches = input.Touches;
        if (swipeFinger < 0)
        {
            if (isShowLog || touches.Length == 0 || touches[0].Phase != TouchPhase.Began || touches[0].Position.X >= EdgeStartWidth
                || IsOnControl(touches[0].Position))
            {
                return;
            }
            swipeFinger = touches[0].FingerId;
            isLeftOver = true;
        }
        int i = IndexOf(touches, swipeFinger);
        if (i < 0 || touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            // Lifted (or taken by an overlay): the swipe starts over; an open viewer stays open.
            swipeFinger = -1;
            isLeftOver = false;
            if (i >= 0)
            {
                input.Withhold(touches[i].FingerId);
            }
            return;
        }
        if (isLeftOver && !isShowLog && touches[i].Position.X > Screen.Width - EdgeWidth)
        {
            isShowLog = true;
        }
        input.Withhold(swipeFinger);
    }

    private static int IndexOf(ReadOnlySpan<Touch> touches, int finger)
    {
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].FingerId == finger)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Whether a press at <paramref name="point"/> lands on a control of the UI (the console's trigger, a button), which keeps it.</summary>
    private static bool IsOnControl(Vector2 point)
    {
        Graphic? hit = CanvasSystem.Of(EngineRuntime.Current).Raycast(point);
        for (Coilfall.Engine.Core.Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ISelectable or InputField)
                {
                    return true;
                }
            }
        }
        return false;
    }

    public void OnGui(GuiContext gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!isShowLog)
        {
            return;
        }
        // The safe area above the banner, in window pixels (y down): the notch hides what lies
        // outside it, and the banner would take the presses of what lies under it.
        Rect free = EngineRuntime.HasCurrent ? AdScreenLayout.FreeArea(EngineRuntime.Current) : new Rect(0, 0, gui.ScreenWidth, gui.ScreenHeight);
        var panel = new GuiRect(free.X, gui.ScreenHeight - free.YMax, free.Width, free.Height);
        PanelRect = panel;
        gui.Fill(panel, PanelColor);

        // One tab per log along the top, in rows as the width allows.
        float x = panel.X + Margin;
        float y = panel.Y + Margin;
        float right = panel.XMax - Margin;
        for (int i = 0; i < debugList.Count; i++)
        {
            QVDebug debug = debugList[i];
            float width = MathF.Min(right - panel.X - Margin, MathF.Max(96f, gui.MeasureText(debug.LogName, TabFontSize) + 24f));
            if (x > panel.X + Margin && x + width > right)
            {
                x = panel.X + Margin;
                y += TabHeight + Margin;
            }
            if (gui.Button(new GuiRect(x, y, width, TabHeight), debug.LogName))
            {
                showLog = debug;
            }
            x += width + Margin;
        }
        float textTop = y + (debugList.Count > 0 ? TabHeight + Margin : 0f);

        // The text takes the rest, above the buttons; its font shrinks towards the smallest readable
        // size so that a separator fits on a line where it can, and wraps where it cannot.
        var textArea = new GuiRect(panel.X + Margin, textTop, MathF.Max(1f, panel.Width - 2 * Margin), MathF.Max(1f, panel.YMax - ButtonBar - Margin - textTop));
        float boxWidth = MathF.Max(1f, textArea.Width - ScrollBarRoom);
        boxStyle ??= new GuiStyle(gui.Skin.Box) { Alignment = GuiTextAnchor.UpperLeft, Background = TextBoxColor, WordWrap = true };
        boxStyle.FontSize = FontSizeToFit(gui, Separator, MathF.Max(MinFontSize, gui.Skin.Box.FontSize), boxWidth - 2 * boxStyle.Padding);
        gui.BeginArea(textArea);
        scrollPosB = gui.BeginScrollView(scrollPosB, textArea.Width, textArea.Height);
        if (showLog is not null)
        {
            gui.Box(OutputOf(showLog), boxStyle, boxWidth);
        }
        gui.EndScrollView();
        gui.EndArea();

        if (gui.Button(new GuiRect(panel.XMax - 160, panel.YMax - 40, 78, 38), "Reset"))
        {
            foreach (QVDebug debug in debugList)
            {
                debug.Clear();
            }
        }
        if (gui.Button(new GuiRect(panel.XMax - 80, panel.YMax - 40, 78, 38), "Close"))
        {
            isLeftOver = false;
            isShowLog = false;
        }
    }

    private static float FontSizeToFit(GuiContext gui, string line, float largest, float room)
    {
        float measured = gui.MeasureText(line, largest);
        return measured <= room || measured <= 0f ? largest : MathF.Max(MinFontSize, MathF.Floor(largest * room / measured));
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

    /// <summary>
    /// The frame system that hands each frame's touches to the viewer's swipe watch: it runs right
    /// after the touch input, before the UI and the ad SDK read the touches.
    /// </summary>
    private sealed class SwipeWatch : IFrameSystem
    {
        private readonly TouchInput input;

        private SwipeWatch(TouchInput input)
        {
            this.input = input;
        }

        public LogViewer? Viewer { get; set; }

        public static SwipeWatch Of(EngineRuntime runtime)
        {
            SwipeWatch? watch = runtime.GetService<SwipeWatch>();
            if (watch is null)
            {
                TouchInput input = TouchInput.Of(runtime);
                watch = new SwipeWatch(input);
                runtime.SetService(watch);
                int at = runtime.FrameSystems.IndexOf(input);
                runtime.FrameSystems.Insert(at + 1, watch);
            }
            return watch;
        }

        void IFrameSystem.BeginFrame()
        {
            if (Viewer is { IsAlive: true } viewer)
            {
                viewer.WatchSwipe(input);
            }
        }
    }
}
