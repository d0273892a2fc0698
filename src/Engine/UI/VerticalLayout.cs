using System.Numerics;
using Coilfall.Engine.Core;

namespace Coilfall.Engine.UI;

/// <summary>
/// Stacks the active children top to bottom, each across the full width with its own height,
/// <see cref="spacing"/> apart below <see cref="padding"/>; with <see cref="fitHeight"/> the
/// object's own height becomes the stack's.
/// </summary>
public sealed class VerticalLayout : Component, ILayoutGroup
{
    public float spacing = 4f;
    public float padding = 4f;
    public bool fitHeight = true;

    public void ArrangeChildren(RectTransform own)
    {
        float y = -padding;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.ActiveSelf)
            {
                continue;
            }
            RectTransform? rt = child.GetComponent<RectTransform>();
            if (rt is null)
            {
                continue;
            }
            float height = rt.sizeDelta.Y;
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.anchoredPosition = new Vector2(0f, y);
            rt.sizeDelta = new Vector2(-2f * padding, height);
            y -= height + spacing;
        }
        if (fitHeight)
        {
            own.sizeDelta = new Vector2(own.sizeDelta.X, -y - spacing + padding);
        }
    }
}
