namespace Coilfall.Engine.ImmediateGui;

/// <summary>Where text sits inside its control.</summary>
public enum GuiTextAnchor
{
    UpperLeft,
    MiddleLeft,
    MiddleCenter,
}
