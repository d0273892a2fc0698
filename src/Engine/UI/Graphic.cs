using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.UI;

/// <summary>
/// Something a canvas draws in its object's rectangle. With <see cref="raycastTarget"/> it also
/// catches the pointer: the topmost target under a pointer gets the pointer's events (through the
/// handlers on its object or its nearest ancestor with one), whatever its colour's alpha.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    private RectTransform? rectTransform;

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>A multiplier on <see cref="color"/> set by controls (a pressed button's tint); white by default.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour drawn: <see cref="color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => UIDrawContext.Multiply(color, Tint);

    internal void DrawGraphic(UIDrawContext context) => OnDraw(context);

    /// <summary>Draws the graphic; called by its canvas inside the window host's drawing, never headless.</summary>
    protected abstract void OnDraw(UIDrawContext context);

    protected internal override void Awake() => _ = RectTransform;
}
