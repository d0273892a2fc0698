namespace Coilfall.Engine.UI;

/// <summary>A component that places its object's children; the canvas asks it before laying the children out.</summary>
public interface ILayoutGroup
{
    void ArrangeChildren(RectTransform own);
}
