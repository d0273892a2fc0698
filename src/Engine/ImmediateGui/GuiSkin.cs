using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>The styles of the immediate-mode controls. Each layer has its own skin, so changes stay local.</summary>
public sealed class GuiSkin
{
    public GuiStyle Box { get; } = new() { Alignment = GuiTextAnchor.UpperLeft, Background = new Color32(20, 20, 20, 210) };

    public GuiStyle Button { get; } = new() { Alignment = GuiTextAnchor.MiddleCenter, WordWrap = false };

    /// <summary>Colour of the thin bar that shows where a scroll view is.</summary>
    public Color32 ScrollBar { get; set; } = new(200, 200, 200, 140);

    /// <summary>Pixels scrolled per notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 48f;

    /// <summary>Gap between controls laid out one after another.</summary>
    public float Spacing { get; set; } = 2f;
}
