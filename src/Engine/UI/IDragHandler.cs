namespace Coilfall.Engine.UI;

/// <summary>
/// A pointer handler that takes drags (a slider, a scroll view, a touch area). A press on it keeps
/// its drags. A press on a control that does not take drags (a button in a list) hands the drag,
/// once the finger has moved past <see cref="CanvasSystem.DragThreshold"/>, to the nearest enclosing
/// drag handler, and the control gets its up without a click: a list scrolls under a finger that
/// started on one of its rows.
/// </summary>
public interface IDragHandler : IPointerEventHandler
{
}
