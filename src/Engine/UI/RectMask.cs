using Coilfall.Engine.Core;

namespace Coilfall.Engine.UI;

/// <summary>Clips the drawing of its object's children to its rectangle; the pointer reaches them only inside it.</summary>
public sealed class RectMask : Component
{
    private RectTransform? rectTransform;

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;
}
