using System.Numerics;
using Coilfall.Engine.Core;

namespace Coilfall.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. The object's
/// <see cref="Core.Transform"/> stays the hierarchy; this adds anchors (fractions of the parent's
/// rectangle), a pivot (fraction of the own rectangle), the pivot's offset from the anchors and the
/// size beyond the anchors' span, all in the canvas's reference pixels (y up). The transform's local
/// scale (x, y) scales the object and its children about the pivot; its position and rotation are
/// not used by the UI.
/// <para>
/// The owning <see cref="UI.Canvas"/> computes the rectangles at the start of each frame (before
/// pointer events) and again after LateUpdate; an object never laid out yet is laid out when its
/// rectangle is first read.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    private Rect localRect;
    private Vector2 canvasPivot;
    private Vector2 canvasScale = Vector2.One;
    private float screenScale = 1f;
    private Canvas? canvas;
    private bool laidOut;

    /// <summary>The rectangle in the object's own units (reference pixels, y up) with the pivot at the origin.</summary>
    public Rect LocalRect
    {
        get
        {
            EnsureLaidOut();
            return localRect;
        }
    }

    /// <summary>The rectangle in screen pixels (y up, origin bottom-left), with every scale applied.</summary>
    public Rect ScreenRect
    {
        get
        {
            EnsureLaidOut();
            Vector2 a = LocalToScreenUnchecked(localRect.Min);
            Vector2 b = LocalToScreenUnchecked(localRect.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The root canvas this object was last laid out under, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            EnsureLaidOut();
            return canvas;
        }
    }

    /// <summary>Screen pixels per local unit along x and y (canvas scale times every local scale down to this object).</summary>
    public Vector2 LossyScreenScale
    {
        get
        {
            EnsureLaidOut();
            return canvasScale * screenScale;
        }
    }

    /// <summary>A point of the local rectangle space (reference pixels, pivot at the origin) in screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        EnsureLaidOut();
        return LocalToScreenUnchecked(local);
    }

    public Vector2 ScreenToLocal(Vector2 screen)
    {
        EnsureLaidOut();
        Vector2 scale = canvasScale * screenScale;
        return new Vector2(
            scale.X == 0 ? 0 : (screen.X - canvasPivot.X * screenScale) / scale.X,
            scale.Y == 0 ? 0 : (screen.Y - canvasPivot.Y * screenScale) / scale.Y);
    }

    /// <summary>Anchors at the parent's corners, no offset: the object fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    internal Vector2 LocalToScreenUnchecked(Vector2 local) => (canvasPivot + canvasScale * local) * screenScale;

    /// <summary>Lays this object out as the root of <paramref name="owner"/>: it covers the whole screen.</summary>
    internal void LayoutAsRoot(Canvas owner, Vector2 canvasSize, float scaleFactor)
    {
        Vector2 size = canvasSize;
        localRect = new Rect(-pivot * size, size);
        canvasPivot = pivot * size;
        canvasScale = Vector2.One;
        screenScale = scaleFactor;
        canvas = owner;
        laidOut = true;
    }

    internal void LayoutInside(RectTransform parent)
    {
        Rect p = parent.localRect;
        Vector2 aMin = p.Min + anchorMin * p.Size;
        Vector2 aMax = p.Min + anchorMax * p.Size;
        Vector2 size = aMax - aMin + sizeDelta;
        Vector2 pivotInParent = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        Vector3 s = Transform.LocalScale;
        localRect = new Rect(-pivot * size, size);
        canvasPivot = parent.canvasPivot + parent.canvasScale * pivotInParent;
        canvasScale = parent.canvasScale * new Vector2(s.X, s.Y);
        screenScale = parent.screenScale;
        canvas = parent.canvas;
        laidOut = true;
    }

    /// <summary>Lays out an object that is under no canvas: the screen is its parent, one unit a pixel.</summary>
    private void LayoutUnderScreen()
    {
        var screen = new Vector2(Platform.Screen.Width, Platform.Screen.Height);
        Vector2 aMin = anchorMin * screen;
        Vector2 aMax = anchorMax * screen;
        Vector2 size = aMax - aMin + sizeDelta;
        Vector3 s = Transform.LocalScale;
        localRect = new Rect(-pivot * size, size);
        canvasPivot = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        canvasScale = new Vector2(s.X, s.Y);
        screenScale = 1f;
        canvas = null;
        laidOut = true;
    }

    private void EnsureLaidOut()
    {
        if (laidOut)
        {
            return;
        }
        Canvas? root = Canvas.FindRootCanvas(SceneObject);
        if (root is not null)
        {
            root.ForceUpdateLayout();
        }
        if (!laidOut)
        {
            RectTransform? parent = FindParentRect(SceneObject);
            if (parent is not null)
            {
                parent.EnsureLaidOut();
                LayoutInside(parent);
            }
            else
            {
                LayoutUnderScreen();
            }
        }
    }

    private static RectTransform? FindParentRect(SceneObject obj)
    {
        for (Core.Transform? t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            RectTransform? rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt is not null)
            {
                return rt;
            }
        }
        return null;
    }
}
