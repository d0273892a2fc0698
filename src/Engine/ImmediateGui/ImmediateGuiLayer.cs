using System.Numerics;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;
using Raylib_cs;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>
/// The runtime's immediate-mode interface: a screen layer (drawn over everything else) that runs
/// one pass over its clients each time the window host draws. It reads the primary pointer at the
/// start of each frame, right after <see cref="TouchInput"/>, so a pass sees the same touch the
/// rest of the frame saw. Headless runs never draw; a test runs a pass by hand with
/// <see cref="RunPass"/>, which lays out and answers clicks exactly as the window would.
/// A release is a click for at most one control, however many passes run in its frame.
/// </summary>
public sealed class ImmediateGuiLayer : IScreenLayer, IFrameSystem
{
    /// <summary>Above canvases, SDK overlays and debug panels.</summary>
    public const int DefaultOrder = 100_000;

    private readonly TouchInput input;
    private readonly List<IImmediateGui> clients = new();
    private IImmediateGui[] passClients = new IImmediateGui[4];
    private readonly GuiContext context;
    private GuiPointer pointer;
    private float injectedWheel;
    private RaylibGuiPainter? windowPainter;

    private ImmediateGuiLayer(TouchInput input)
    {
        this.input = input;
        context = new GuiContext(Skin);
    }

    /// <summary>The immediate-mode layer of <paramref name="runtime"/>, created and registered on first use.</summary>
    public static ImmediateGuiLayer Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ImmediateGuiLayer? layer = runtime.GetService<ImmediateGuiLayer>();
        if (layer is null)
        {
            layer = new ImmediateGuiLayer(TouchInput.Of(runtime));
            runtime.SetService(layer);
            runtime.FrameSystems.Add(layer);
            runtime.ScreenLayers.Add(layer);
        }
        return layer;
    }

    public int Order { get; set; } = DefaultOrder;

    public GuiSkin Skin { get; } = new();

    /// <summary>Clients in the order they are run (and drawn: later ones on top).</summary>
    public IReadOnlyList<IImmediateGui> Clients => clients;

    /// <summary>The controls of the last pass.</summary>
    public IReadOnlyList<GuiElement> LastElements => context.Elements;

    public void Add(IImmediateGui client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (!clients.Contains(client))
        {
            clients.Add(client);
        }
    }

    public void Remove(IImmediateGui client) => clients.Remove(client);

    /// <summary>Scrolls by <paramref name="notches"/> of the mouse wheel (positive is up) in the next pass.</summary>
    public void InjectWheel(float notches) => injectedWheel += notches;

    /// <summary>Runs a pass without drawing (headless runs and tests) and answers the controls it placed.</summary>
    public IReadOnlyList<GuiElement> RunPass(int screenWidth, int screenHeight)
    {
        Pass(screenWidth, screenHeight, MeasuringGuiPainter.Instance);
        return context.Elements;
    }

    /// <summary>Runs a pass without drawing over the current screen size.</summary>
    public IReadOnlyList<GuiElement> RunPass() => RunPass(Screen.Width, Screen.Height);

    public void DrawScreen(int screenWidth, int screenHeight)
    {
        if (clients.Count == 0)
        {
            return;
        }
        windowPainter ??= new RaylibGuiPainter();
        windowPainter.BeginPass();
        injectedWheel += Raylib.GetMouseWheelMove();
        Pass(screenWidth, screenHeight, windowPainter);
    }

    void IFrameSystem.BeginFrame()
    {
        ReadOnlySpan<Touch> touches = input.Touches;
        int height = Screen.Height;
        if (touches.Length == 0)
        {
            Vector2 hover = input.PointerPosition;
            pointer.Position = new Vector2(hover.X, height - hover.Y);
            pointer.Delta = Vector2.Zero;
            pointer.Held = false;
            pointer.Pressed = false;
            pointer.Released = false;
            pointer.ClickAvailable = false;
            return;
        }
        Touch primary = touches[0];
        var position = new Vector2(primary.Position.X, height - primary.Position.Y);
        pointer.Pressed = primary.Phase == TouchPhase.Began;
        if (pointer.Pressed)
        {
            pointer.PressStart = position;
            pointer.Dragged = false;
        }
        pointer.Delta = primary.Phase == TouchPhase.Began ? Vector2.Zero : new Vector2(primary.DeltaPosition.X, -primary.DeltaPosition.Y);
        pointer.Position = position;
        pointer.Held = primary.IsDown;
        pointer.Released = primary.Phase == TouchPhase.Ended;
        pointer.ClickAvailable = pointer.Released;
        if (Vector2.Distance(position, pointer.PressStart) > GuiPointer.DragThreshold)
        {
            pointer.Dragged = true;
        }
    }

    private void Pass(int width, int height, IGuiPainter painter)
    {
        pointer.Wheel = injectedWheel;
        injectedWheel = 0;
        int count = clients.Count;
        if (passClients.Length < count)
        {
            passClients = new IImmediateGui[Math.Max(count, passClients.Length * 2)];
        }
        // A client may add or remove clients from its pass; this pass runs the ones it started with.
        clients.CopyTo(passClients);
        context.BeginPass(width, height, painter, pointer);
        for (int i = 0; i < count; i++)
        {
            context.BeginClient();
            try
            {
                passClients[i].OnGui(context);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            context.EndClient();
        }
        Array.Clear(passClients, 0, count);
        GuiPointer after = context.EndPass();
        pointer.ClickAvailable = after.ClickAvailable;
    }
}
