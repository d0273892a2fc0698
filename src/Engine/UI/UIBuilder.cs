using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.UI;

/// <summary>Small helpers that put UI objects together in code (the SDK stand-ins build their screens with them).</summary>
public static class UIBuilder
{
    public static RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>An object that fills its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        RectTransform rt = Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>A row for a vertical stack: full width, <paramref name="height"/> high.</summary>
    public static RectTransform Row(string name, Transform parent, float height) =>
        Rect(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, height));

    public static Image Panel(RectTransform rt, Color color, float cornerRadius = 0, bool raycastTarget = true)
    {
        Image image = rt.SceneObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = raycastTarget;
        return image;
    }

    public static Text Label(RectTransform rt, string text, int fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        Text label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A filled, rounded button with a centred label in a child named "Label".</summary>
    public static Button Button(RectTransform rt, string text, int fontSize, Color fill, Color textColor)
    {
        Image image = Panel(rt, fill, 8);
        Button button = rt.SceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        Label(Fill("Label", rt.Transform), text, fontSize, textColor);
        return button;
    }
}
