using System.Numerics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.ImmediateGui;
using Coilfall.Engine.Input;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using QV;

namespace Orvel.Coilfall.Tests.Debug;

/// <summary>
/// A fresh engine with a debug or release build configuration, the default screen size, and a
/// pointer driven in window pixels (y down) with one interface pass per frame, as the window runs it.
/// </summary>
internal sealed class DebugLogWorld : IDisposable
{
    public DebugLogWorld(bool isDebugMode)
    {
        AppResources.Override(BasicConfig.ConfigName, $$"""{ "isDebugMode": {{(isDebugMode ? "true" : "false")}}, "encryptHashKey": "0123456789abcdef" }""");
        Screen.Width = Screen.DefaultWidth;
        Screen.Height = Screen.DefaultHeight;
        Host = HeadlessHost.Start();
    }

    public HeadlessHost Host { get; }

    public ImmediateGuiLayer Gui => ImmediateGuiLayer.Of(Host.Runtime);

    public IReadOnlyList<GuiElement> Frame()
    {
        Host.Step();
        return Gui.RunPass(Screen.Width, Screen.Height);
    }

    /// <summary>Presses at <paramref name="from"/>, moves through <paramref name="path"/> one frame per point, optionally lifting at the end.</summary>
    public void Drag(Vector2 from, IEnumerable<Vector2> path, bool lift)
    {
        PointerInjector inject = TouchInput.Of(Host.Runtime).Injector;
        inject.PointerDown(ToScreen(from));
        Frame();
        foreach (Vector2 p in path)
        {
            inject.PointerMove(ToScreen(p));
            Frame();
        }
        if (lift)
        {
            inject.PointerUp();
            Frame();
        }
    }

    /// <summary>Lifts the finger where it is.</summary>
    public void TouchUp()
    {
        TouchInput.Of(Host.Runtime).Injector.PointerUp();
        Frame();
    }

    public void Tap(Vector2 at) => Drag(at, [], lift: true);

    /// <summary>Taps the button labelled <paramref name="label"/> of the last pass.</summary>
    public void TapButton(string label) =>
        Tap(Gui.LastElements.Single(e => e.Kind == GuiElementKind.Button && e.Text == label).Rect.Center);

    public void Dispose()
    {
        AppResources.ClearOverride(BasicConfig.ConfigName);
        Screen.SetSafeArea(null);
        Screen.Width = Screen.DefaultWidth;
        Screen.Height = Screen.DefaultHeight;
    }

    private static Vector2 ToScreen(Vector2 window) => new(window.X, Screen.Height - window.Y);
}
