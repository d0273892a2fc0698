using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the 3D view. Its subtree of <see cref="RectTransform"/>s is laid
/// out in reference pixels: the canvas covers the whole screen and one reference pixel is
/// <see cref="ScaleFactor"/> screen pixels, where the factor blends the width and height ratios of
/// the screen to <see cref="referenceResolution"/> geometrically (on a log scale) by
/// <see cref="matchWidthOrHeight"/>: 0 follows the width, 1 the height.
/// <para>
/// Layout and pointer hit-testing run in every frame, windowed or headless (start of the frame and
/// after LateUpdate); only drawing waits for the window host's <see cref="DrawScreen"/>. Objects
/// are drawn parent first, children in order; the pointer reaches the topmost (last drawn) target.
/// Among canvases the higher <see cref="sortOrder"/> is on top, then the later enabled one.
/// A canvas below another canvas is laid out and drawn as part of the outer one.
/// </para>
/// </summary>
public sealed class Canvas : Component, IScreenLayer
{
    public Vector2 referenceResolution = new(540f, 960f);
    public float matchWidthOrHeight = 0.5f;

    /// <summary>
    /// Never lets the reference resolution outgrow the screen: on a screen wider than the reference
    /// shape (a landscape window) the height decides the scale instead of <see cref="matchWidthOrHeight"/>,
    /// so labels sized for a phone do not swell over what the screen shows.
    /// </summary>
    public bool fitInside;

    public int sortOrder;

    /// <summary>The sorting layer (<see cref="SortingLayer"/>): canvases of a later layer are drawn over those of an earlier one, whatever their order.</summary>
    public string sortingLayerName = SortingLayer.DefaultName;

    private RectTransform? rectTransform;
    private EngineRuntime? registeredWith;

    /// <summary>Screen pixels per reference pixel, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Drawing order among screen layers: the sorting layer first, then <see cref="sortOrder"/>.</summary>
    public int Order => SortingLayer.OrderOf(sortingLayerName, sortOrder);

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Enabled and not inside another enabled canvas.</summary>
    public bool IsRoot => IsActiveAndEnabled && FindRootCanvas(SceneObject) == this;

    /// <summary>Screen pixels per reference pixel for a screen of the given size.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        float t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * t);
    }

    /// <summary>The outermost enabled canvas at or above <paramref name="obj"/>.</summary>
    internal static Canvas? FindRootCanvas(SceneObject obj)
    {
        Canvas? found = null;
        for (Core.Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            Canvas? c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled)
            {
                found = c;
            }
        }
        return found;
    }

    /// <summary>Lays the tree out now against the current screen size.</summary>
    public void ForceUpdateLayout()
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler is not null && scaler.Enabled
            ? scaler.ScaleFactorFor(screen)
            : ComputeScaleFactor(screen, referenceResolution, matchWidthOrHeight);
        if (fitInside && screen.X > 0 && screen.Y > 0 && referenceResolution.Y > 0)
        {
            ScaleFactor = MathF.Min(ScaleFactor, screen.Y / referenceResolution.Y);
        }
        RectTransform root = RectTransform;
        root.LayoutAsRoot(this, screen / ScaleFactor, ScaleFactor);
        LayoutChildren(SceneObject, root);
    }

    private static void LayoutChildren(SceneObject obj, RectTransform parent)
    {
        if (ReferenceEquals(parent.SceneObject, obj))
        {
            var own = obj.Components;
            for (int i = 0; i < own.Count; i++)
            {
                if (own[i] is ILayoutGroup group && own[i].IsActiveAndEnabled)
                {
                    group.ArrangeChildren(parent);
                }
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            RectTransform? rt = child.GetComponent<RectTransform>();
            if (rt is not null)
            {
                rt.LayoutInside(parent);
                LayoutChildren(child, rt);
            }
            else
            {
                // An object without a rectangle passes its parent's on to its children.
                LayoutChildren(child, parent);
            }
        }
    }

    /// <summary>The topmost raycast target under <paramref name="screenPoint"/> in this canvas's tree.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => RaycastNode(SceneObject, screenPoint);

    private static Graphic? RaycastNode(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveSelf)
        {
            return null;
        }
        RectMask? mask = obj.GetComponent<RectMask>();
        bool clipped = mask is not null && mask.IsActiveAndEnabled && !mask.RectTransform.ScreenRect.Contains(point);
        var children = obj.Transform.Children;
        for (int i = clipped ? -1 : children.Count - 1; i >= 0; i--)
        {
            Graphic? hit = RaycastNode(children[i].SceneObject, point);
            if (hit is not null)
            {
                return hit;
            }
        }
        var components = obj.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic g && g.raycastTarget && g.IsActiveAndEnabled && g.RectTransform.ScreenRect.Contains(point))
            {
                return g;
            }
        }
        return null;
    }

    public void DrawScreen(int screenWidth, int screenHeight)
    {
        if (!IsRoot)
        {
            return;
        }
        var context = new UIDrawContext(screenWidth, screenHeight);
        DrawNode(SceneObject, context);
    }

    private static void DrawNode(SceneObject obj, UIDrawContext context)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.DrawGraphic(context);
            }
        }
        var children = obj.Transform.Children;
        RectMask? mask = children.Count == 0 ? null : obj.GetComponent<RectMask>();
        bool clip = mask is not null && mask.IsActiveAndEnabled;
        if (clip)
        {
            Raylib_cs.Rectangle r = context.ToWindow(mask!.RectTransform.ScreenRect);
            Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i].SceneObject, context);
        }
        if (clip)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        EngineRuntime? runtime = SceneObject.Runtime;
        if (runtime is null)
        {
            return;
        }
        registeredWith = runtime;
        runtime.ScreenLayers.Add(this);
        CanvasSystem.Of(runtime).Add(this);
    }

    protected internal override void OnDisable()
    {
        if (registeredWith is null)
        {
            return;
        }
        registeredWith.ScreenLayers.Remove(this);
        CanvasSystem.Of(registeredWith).Remove(this);
        registeredWith = null;
    }

    protected internal override void LateUpdate()
    {
        if (IsRoot)
        {
            ForceUpdateLayout();
        }
    }
}
