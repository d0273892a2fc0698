using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>How one kind of control looks: background, border, text size, colour and placement.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    /// <summary>A copy, so a caller can change one setting for its own control without touching the skin.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        PressedBackground = other.PressedBackground;
        Border = other.Border;
        TextColor = other.TextColor;
        FontSize = other.FontSize;
        Padding = other.Padding;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
    }

    public Color32 Background { get; set; } = new(40, 40, 40, 220);

    public Color32 HoverBackground { get; set; } = new(60, 60, 60, 230);

    public Color32 PressedBackground { get; set; } = new(90, 90, 90, 240);

    public Color32 Border { get; set; } = new(150, 150, 150, 255);

    public Color32 TextColor { get; set; } = new(235, 235, 235, 255);

    public float FontSize { get; set; } = 18f;

    public float Padding { get; set; } = 6f;

    public GuiTextAnchor Alignment { get; set; } = GuiTextAnchor.MiddleCenter;

    public bool WordWrap { get; set; } = true;
}
