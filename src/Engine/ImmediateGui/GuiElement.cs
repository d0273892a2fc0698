namespace Coilfall.Engine.ImmediateGui;

/// <summary>
/// One control placed by the last pass, in window pixels (top-left origin, y down) as it appears on
/// screen (scroll offsets applied). Tests read these to check layout and to find what to press.
/// </summary>
public readonly record struct GuiElement(GuiElementKind Kind, GuiRect Rect, string Text, GuiRect VisibleRect);
