using System.Numerics;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>What the immediate-mode layer draws with: text metrics, filled and outlined rectangles, text, clipping.</summary>
public interface IGuiPainter
{
    /// <summary>Width in pixels of one line of plain text.</summary>
    float MeasureText(string text, float fontSize);

    /// <summary>Distance between two lines of text.</summary>
    float LineHeight(float fontSize);

    void FillRect(GuiRect rect, Color32 color);

    void OutlineRect(GuiRect rect, float thickness, Color32 color);

    /// <summary>Draws one line of plain text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color32 color);

    /// <summary>Limits drawing to <paramref name="rect"/> (already intersected with the enclosing clip).</summary>
    void SetClip(GuiRect rect);

    void ClearClip();
}
