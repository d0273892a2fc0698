namespace Coilfall.Engine.UI;

/// <summary>
/// A component that takes pointer events for its object. The object whose graphic is hit, or its
/// nearest ancestor with such a component, receives the down; the drags, the up and the click of
/// that pointer go to the same object. A click is an up over the same object the down hit.
/// </summary>
public interface IPointerEventHandler
{
    void OnPointerDown(PointerEventData eventData) { }

    void OnPointerUp(PointerEventData eventData) { }

    void OnDrag(PointerEventData eventData) { }

    void OnPointerClick(PointerEventData eventData) { }
}
