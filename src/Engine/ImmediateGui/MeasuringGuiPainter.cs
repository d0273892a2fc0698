using System.Numerics;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>
/// The painter of passes run without a window: nothing is drawn, and text is measured by a fixed
/// estimate (narrow characters half an em and a bit, wide East Asian characters a full em) so that
/// layout and wrapping behave as in the window, if not to the pixel.
/// </summary>
public sealed class MeasuringGuiPainter : IGuiPainter
{
    public static MeasuringGuiPainter Instance { get; } = new();

    public float MeasureText(string text, float fontSize)
    {
        float width = 0;
        foreach (char c in text)
        {
            width += IsWide(c) ? fontSize : fontSize * 0.55f;
        }
        return width;
    }

    public float LineHeight(float fontSize) => MathF.Ceiling(fontSize * 1.25f);

    public void FillRect(GuiRect rect, Color32 color)
    {
    }

    public void OutlineRect(GuiRect rect, float thickness, Color32 color)
    {
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color32 color)
    {
    }

    public void SetClip(GuiRect rect)
    {
    }

    public void ClearClip()
    {
    }

    internal static bool IsWide(char c) => c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6) || c == 0x25CF);
}
