using System.Numerics;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>The primary pointer as the immediate-mode layer sees it on one frame (window pixels, y down).</summary>
internal struct GuiPointer
{
    /// <summary>Movement beyond which a press is a drag and no longer a click.</summary>
    public const float DragThreshold = 12f;

    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressStart;
    public bool Held;
    public bool Released;
    public bool Pressed;

    /// <summary>The press has moved far enough to be a drag.</summary>
    public bool Dragged;

    /// <summary>The click of this frame's release has not yet been taken by a control.</summary>
    public bool ClickAvailable;

    public float Wheel;
}
