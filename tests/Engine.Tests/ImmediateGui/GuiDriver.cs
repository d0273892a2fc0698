using System.Numerics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.ImmediateGui;
using Coilfall.Engine.Input;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Tests.ImmediateGui;

/// <summary>Drives the pointer in window pixels (y down) and runs one interface pass per frame, as the window does.</summary>
internal sealed class GuiDriver
{
    private readonly HeadlessHost host;

    public GuiDriver(HeadlessHost host)
    {
        this.host = host;
        Layer = ImmediateGuiLayer.Of(host.Runtime);
    }

    public ImmediateGuiLayer Layer { get; }

    public IReadOnlyList<GuiElement> Frame()
    {
        host.Step();
        return Layer.RunPass(Screen.Width, Screen.Height);
    }

    public void Down(Vector2 window) => Injector.PointerDown(ToScreen(window));

    public void Move(Vector2 window) => Injector.PointerMove(ToScreen(window));

    public void Up(Vector2 window) => Injector.PointerUp(ToScreen(window));

    private PointerInjector Injector => TouchInput.Of(host.Runtime).Injector;

    /// <summary>Presses and releases at <paramref name="window"/>, one frame each.</summary>
    public void Tap(Vector2 window)
    {
        Down(window);
        Frame();
        Up(window);
        Frame();
    }

    private static Vector2 ToScreen(Vector2 window) => new(window.X, Screen.Height - window.Y);
}
