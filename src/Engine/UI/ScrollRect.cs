using System.Numerics;
using Coilfall.Engine.Core;

namespace Coilfall.Engine.UI;

/// <summary>
/// A vertical scroll view: <see cref="content"/> hangs from the top of the view's rectangle and a
/// drag on the view (or on a control in it that takes no drags) moves it up and down, as does the
/// mouse wheel over it, never past its ends. Put a <see cref="RectMask"/> on the
/// view to clip the content.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler, ILayoutGroup
{
    public RectTransform? content;

    /// <summary>How far the content is scrolled up from its top position, in reference pixels.</summary>
    [Serialize]
    private float scrollOffset;

    /// <summary>How far one notch of the wheel scrolls, in reference pixels.</summary>
    public float wheelStep = 60f;

    public float ScrollOffset
    {
        get => scrollOffset;
        set => scrollOffset = Math.Max(0f, value);
    }

    void IPointerEventHandler.OnDrag(PointerEventData eventData)
    {
        RectTransform? rt = GetComponent<RectTransform>();
        float scale = rt?.LossyScreenScale.Y ?? 1f;
        if (scale != 0)
        {
            ScrollOffset += eventData.Delta.Y / scale;
        }
    }

    // Turning the wheel up brings the top of the content back into view.
    void IScrollHandler.OnScroll(float notches) => ScrollOffset -= notches * wheelStep;

    /// <summary>Scrolls so that <paramref name="target"/> (a child of the content) sits at the top of the view.</summary>
    public void ScrollTo(RectTransform target)
    {
        if (content is null)
        {
            return;
        }
        ScrollOffset = -target.anchoredPosition.Y;
    }

    public void ArrangeChildren(RectTransform own)
    {
        if (content is null || !content.IsAlive)
        {
            return;
        }
        // The content's stack is placed first, so its height is known here.
        content.GetComponent<VerticalLayout>()?.ArrangeChildren(content);
        float viewHeight = own.LocalRect.Height;
        float max = Math.Max(0f, content.sizeDelta.Y - viewHeight);
        scrollOffset = Math.Clamp(scrollOffset, 0f, max);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = new Vector2(0f, scrollOffset);
        content.sizeDelta = new Vector2(0f, content.sizeDelta.Y);
    }
}
