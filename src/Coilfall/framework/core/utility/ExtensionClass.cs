using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;

namespace SceneObjectExtension;

/// <summary>Sets the layer of an object, or of an object and the active objects below it.</summary>
public static class ExtensionClass
{
    /// <summary>Answers false (and changes nothing) when no layer has the name <paramref name="layerName"/>.</summary>
    public static bool SetLayer(this Component component, string layerName, bool isRecursively)
    {
        ArgumentNullException.ThrowIfNull(component);
        int layer = LayerNames.NameToLayer(layerName);
        if (layer < 0)
        {
            EngineLog.Warning($"SetLayer: there is no layer named \"{layerName}\"; {component.SceneObject.Name} keeps its layer");
            return false;
        }
        if (!isRecursively)
        {
            component.SceneObject.Layer = layer;
            return true;
        }
        SetBelow(component.SceneObject, layer);
        return true;
    }

    private static void SetBelow(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (Transform child in obj.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf)
            {
                SetBelow(child.SceneObject, layer);
            }
        }
    }
}
