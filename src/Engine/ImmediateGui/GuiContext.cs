using System.Numerics;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>
/// The immediate-mode controls of one pass. Controls are laid out in the current group: the screen
/// (top to bottom), a horizontal group (left to right) or a scroll view (top to bottom, shifted by
/// its scroll position and clipped to its rectangle); controls given a rectangle are placed there.
/// A button reports a click on the frame the pointer is released over it, when the press also began
/// over it and did not turn into a drag. A scroll view follows the mouse wheel while the pointer is
/// over it and a drag that began inside it; its scroll range is the content size of the last pass.
/// </summary>
public sealed class GuiContext
{
    /// <summary>The scroll id that marks a group opened by <see cref="BeginArea"/> (-1 marks a horizontal group).</summary>
    private const int AreaId = -2;

    private readonly List<Group> groups = new();
    private readonly List<GuiElement> elements = new();
    private readonly Dictionary<int, Vector2> contentSizes = new();
    private readonly Dictionary<int, BoxCache> boxes = new();
    private readonly HashSet<int> seenThisPass = new();
    private IGuiPainter painter = MeasuringGuiPainter.Instance;
    private GuiPointer pointer;
    private int nextId;

    internal GuiContext(GuiSkin skin)
    {
        Skin = skin;
    }

    public GuiSkin Skin { get; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Controls placed by the pass so far (or by the last pass), in order.</summary>
    public IReadOnlyList<GuiElement> Elements => elements;

    internal GuiPointer Pointer => pointer;

    /// <summary>Starts a pass over the whole screen.</summary>
    internal void BeginPass(int width, int height, IGuiPainter passPainter, GuiPointer input)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        painter = passPainter;
        pointer = input;
        nextId = 0;
        elements.Clear();
        seenThisPass.Clear();
        ResetGroups();
    }

    /// <summary>Starts the controls of the next client over the whole screen (same input and elements).</summary>
    internal void BeginClient() => ResetGroups();

    internal void EndClient()
    {
        if (groups.Count > 1)
        {
            painter.ClearClip();
        }
        ResetGroups();
    }

    /// <summary>Ends a pass; the click of this frame stays taken if a control took it.</summary>
    internal GuiPointer EndPass()
    {
        // Forget the caches of controls that were not placed this pass.
        if (boxes.Count > seenThisPass.Count)
        {
            foreach (int id in boxes.Keys.Where(k => !seenThisPass.Contains(k)).ToList())
            {
                boxes.Remove(id);
            }
        }
        return pointer;
    }

    /// <summary>The width of <paramref name="text"/> drawn at <paramref name="fontSize"/> by this pass's painter.</summary>
    public float MeasureText(string text, float fontSize) => painter.MeasureText(text, fontSize);

    public void BeginHorizontal(float height)
    {
        GuiRect rect = Place(RemainingWidth(), height);
        elements.Add(new GuiElement(GuiElementKind.Group, rect, "", CurrentClip.Intersect(rect)));
        groups.Add(new Group(rect, horizontal: true, clip: CurrentClip, scrollId: -1, contentOrigin: new Vector2(rect.X, rect.Y)));
    }

    public void EndHorizontal()
    {
        if (groups.Count <= 1 || groups[^1].ScrollId != -1)
        {
            throw new InvalidOperationException("EndHorizontal without a matching BeginHorizontal");
        }
        groups.RemoveAt(groups.Count - 1);
    }

    /// <summary>Opens a vertical group over a fixed rectangle of the screen: what follows is laid out from its top-left corner and clipped to it.</summary>
    public void BeginArea(GuiRect rect)
    {
        GuiRect clip = CurrentClip.Intersect(rect);
        elements.Add(new GuiElement(GuiElementKind.Group, rect, "", clip));
        painter.SetClip(clip);
        groups.Add(new Group(rect, horizontal: false, clip: clip, scrollId: AreaId, contentOrigin: new Vector2(rect.X, rect.Y)));
    }

    public void EndArea()
    {
        if (groups.Count <= 1 || groups[^1].ScrollId != AreaId)
        {
            throw new InvalidOperationException("EndArea without a matching BeginArea");
        }
        groups.RemoveAt(groups.Count - 1);
        if (groups.Count > 1)
        {
            painter.SetClip(CurrentClip);
        }
        else
        {
            painter.ClearClip();
        }
    }

    /// <summary>
    /// Opens a scroll view and answers its scroll position after this frame's wheel and drag. A size
    /// left out is the content's (width, capped to the room left) or the room left (height).
    /// </summary>
    public Vector2 BeginScrollView(Vector2 scroll, float? width = null, float? height = null)
    {
        int id = nextId++;
        contentSizes.TryGetValue(id, out Vector2 content);
        float w = width ?? MathF.Min(content.X + Skin.Spacing, RemainingWidth());
        float h = height ?? RemainingHeight();
        GuiRect rect = Place(w, h);
        GuiRect visible = CurrentClip.Intersect(rect);

        if (visible.Contains(pointer.Position))
        {
            scroll.Y -= pointer.Wheel * Skin.WheelStep;
        }
        if (pointer.Held && pointer.Dragged && visible.Contains(pointer.PressStart))
        {
            scroll -= pointer.Delta;
        }
        scroll.X = Math.Clamp(scroll.X, 0f, MathF.Max(0f, content.X - rect.Width));
        scroll.Y = Math.Clamp(scroll.Y, 0f, MathF.Max(0f, content.Y - rect.Height));

        elements.Add(new GuiElement(GuiElementKind.ScrollView, rect, "", visible));
        painter.SetClip(visible);
        groups.Add(new Group(rect, horizontal: false, clip: visible, scrollId: id, contentOrigin: new Vector2(rect.X, rect.Y) - scroll));
        return scroll;
    }

    public void EndScrollView()
    {
        if (groups.Count <= 1 || groups[^1].ScrollId < 0)
        {
            throw new InvalidOperationException("EndScrollView without a matching BeginScrollView");
        }
        Group view = groups[^1];
        groups.RemoveAt(groups.Count - 1);
        var content = new Vector2(view.ExtentX, view.ExtentY);
        contentSizes[view.ScrollId] = content;
        GuiRect clip = CurrentClip;
        if (groups.Count > 1)
        {
            painter.SetClip(clip);
        }
        else
        {
            painter.ClearClip();
        }
        DrawScrollBars(view, content);
    }

    /// <summary>A button placed in the current group.</summary>
    public bool Button(string label, float width, float height) => ButtonAt(Place(width, height), label);

    /// <summary>A button at a fixed rectangle of the screen (outside any group's scrolling and clipping).</summary>
    public bool Button(GuiRect rect, string label)
    {
        GuiRect visible = new GuiRect(0, 0, ScreenWidth, ScreenHeight).Intersect(rect);
        return ButtonCore(rect, visible, label, Skin.Button);
    }

    /// <summary>A box of rich text placed in the current group, as wide as <paramref name="width"/> and as high as its wrapped text.</summary>
    public void Box(string text, GuiStyle style, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        RichTextLayout layout = LayoutBox(text, style, width);
        GuiRect rect = Place(width, layout.Height + 2 * style.Padding);
        DrawBox(rect, CurrentClip.Intersect(rect), text, layout, style);
    }

    /// <summary>Paints a plain rectangle of the screen (a panel behind controls); it is not a control and takes no input.</summary>
    public void Fill(GuiRect rect, Color32 color)
    {
        GuiRect visible = CurrentClip.Intersect(rect);
        if (visible.Width > 0 && visible.Height > 0)
        {
            painter.FillRect(visible, color);
        }
    }

    /// <summary>A box of rich text at a fixed rectangle of the screen.</summary>
    public void Box(GuiRect rect, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        RichTextLayout layout = LayoutBox(text, style, rect.Width);
        DrawBox(rect, new GuiRect(0, 0, ScreenWidth, ScreenHeight).Intersect(rect), text, layout, style);
    }

    /// <summary>The wrapped text of the next box, reused while its text (the same string), width and style stay.</summary>
    private RichTextLayout LayoutBox(string text, GuiStyle style, float width)
    {
        int id = nextId++;
        seenThisPass.Add(id);
        float innerWidth = style.WordWrap ? MathF.Max(1f, width - 2 * style.Padding) : 0f;
        if (!boxes.TryGetValue(id, out BoxCache? cache) || !ReferenceEquals(cache.Text, text) || cache.Width != innerWidth
            || cache.FontSize != style.FontSize || cache.Color != style.TextColor || !ReferenceEquals(cache.Painter, painter))
        {
            cache = new BoxCache(text, innerWidth, style.FontSize, style.TextColor, painter,
                RichTextLayout.Build(text, innerWidth, style.FontSize, style.TextColor, painter));
            boxes[id] = cache;
        }
        return cache.Layout;
    }

    private void DrawBox(GuiRect rect, GuiRect visible, string text, RichTextLayout layout, GuiStyle style)
    {
        elements.Add(new GuiElement(GuiElementKind.Box, rect, text, visible));
        if (visible.Width <= 0 || visible.Height <= 0)
        {
            return;
        }
        painter.FillRect(rect, style.Background);
        painter.OutlineRect(rect, 1f, style.Border);
        float top = rect.Y + style.Padding;
        if (style.Alignment != GuiTextAnchor.UpperLeft)
        {
            top = rect.Y + (rect.Height - layout.Height) * 0.5f;
        }
        // Only the lines that can be seen are drawn: a long log stays cheap to show.
        int first = Math.Max(0, (int)MathF.Floor((visible.Y - top) / layout.LineHeight));
        int last = Math.Min(layout.Lines.Count - 1, (int)MathF.Floor((visible.YMax - top) / layout.LineHeight));
        for (int i = first; i <= last; i++)
        {
            RichTextLayout.Line line = layout.Lines[i];
            float left = style.Alignment == GuiTextAnchor.MiddleCenter
                ? rect.X + (rect.Width - line.Width) * 0.5f
                : rect.X + style.Padding;
            float y = top + i * layout.LineHeight;
            foreach (RichTextLayout.Piece piece in line.Pieces)
            {
                painter.DrawText(piece.Text, new Vector2(left + piece.X, y), style.FontSize, piece.Color);
            }
        }
    }

    private bool ButtonAt(GuiRect rect, string label) => ButtonCore(rect, CurrentClip.Intersect(rect), label, Skin.Button);

    private bool ButtonCore(GuiRect rect, GuiRect visible, string label, GuiStyle style)
    {
        nextId++;
        elements.Add(new GuiElement(GuiElementKind.Button, rect, label, visible));
        bool over = visible.Contains(pointer.Position);
        bool clicked = pointer.Released && pointer.ClickAvailable && !pointer.Dragged && over && visible.Contains(pointer.PressStart);
        if (clicked)
        {
            pointer.ClickAvailable = false;
        }
        if (visible.Width <= 0 || visible.Height <= 0)
        {
            return clicked;
        }
        Color32 background = pointer.Held && over && visible.Contains(pointer.PressStart) ? style.PressedBackground : over ? style.HoverBackground : style.Background;
        painter.FillRect(rect, background);
        painter.OutlineRect(rect, 1f, style.Border);
        float width = painter.MeasureText(label, style.FontSize);
        float lineHeight = painter.LineHeight(style.FontSize);
        var position = new Vector2(
            style.Alignment == GuiTextAnchor.MiddleCenter ? rect.X + (rect.Width - width) * 0.5f : rect.X + style.Padding,
            style.Alignment == GuiTextAnchor.UpperLeft ? rect.Y + style.Padding : rect.Y + (rect.Height - lineHeight) * 0.5f);
        painter.DrawText(label, position, style.FontSize, style.TextColor);
        return clicked;
    }

    private void DrawScrollBars(Group view, Vector2 content)
    {
        GuiRect r = view.Rect;
        if (content.Y > r.Height && r.Height > 0)
        {
            float length = MathF.Max(16f, r.Height * r.Height / content.Y);
            float offset = (r.Height - length) * ((view.Rect.Y - view.ContentOrigin.Y) / (content.Y - r.Height));
            painter.FillRect(new GuiRect(r.XMax - 5, r.Y + offset, 4, length), Skin.ScrollBar);
        }
        if (content.X > r.Width && r.Width > 0)
        {
            float length = MathF.Max(16f, r.Width * r.Width / content.X);
            float offset = (r.Width - length) * ((view.Rect.X - view.ContentOrigin.X) / (content.X - r.Width));
            painter.FillRect(new GuiRect(r.X + offset, r.YMax - 5, length, 4), Skin.ScrollBar);
        }
    }

    private GuiRect CurrentClip => groups[^1].Clip;

    private float RemainingWidth()
    {
        Group g = groups[^1];
        return g.Horizontal ? MathF.Max(0f, g.Rect.XMax - (g.ContentOrigin.X + g.CursorX)) : g.Rect.Width;
    }

    private float RemainingHeight()
    {
        Group g = groups[^1];
        return g.Horizontal ? g.Rect.Height : MathF.Max(0f, g.Rect.YMax - (g.ContentOrigin.Y + g.CursorY));
    }

    /// <summary>Takes the next slot of the current group.</summary>
    private GuiRect Place(float width, float height)
    {
        Group g = groups[^1];
        var rect = new GuiRect(g.ContentOrigin.X + g.CursorX, g.ContentOrigin.Y + g.CursorY, width, height);
        if (g.Horizontal)
        {
            g.ExtentX = MathF.Max(g.ExtentX, g.CursorX + width);
            g.ExtentY = MathF.Max(g.ExtentY, g.CursorY + height);
            g.CursorX += width + Skin.Spacing;
        }
        else
        {
            g.ExtentX = MathF.Max(g.ExtentX, g.CursorX + width);
            g.ExtentY = MathF.Max(g.ExtentY, g.CursorY + height);
            g.CursorY += height + Skin.Spacing;
        }
        groups[^1] = g;
        return rect;
    }

    private void ResetGroups()
    {
        groups.Clear();
        var screen = new GuiRect(0, 0, ScreenWidth, ScreenHeight);
        groups.Add(new Group(screen, horizontal: false, clip: screen, scrollId: -1, contentOrigin: Vector2.Zero));
    }

    private struct Group
    {
        public Group(GuiRect rect, bool horizontal, GuiRect clip, int scrollId, Vector2 contentOrigin)
        {
            Rect = rect;
            Horizontal = horizontal;
            Clip = clip;
            ScrollId = scrollId;
            ContentOrigin = contentOrigin;
        }

        public GuiRect Rect;
        public bool Horizontal;
        public GuiRect Clip;
        public int ScrollId;
        public Vector2 ContentOrigin;
        public float CursorX;
        public float CursorY;
        public float ExtentX;
        public float ExtentY;
    }

    private sealed record BoxCache(string Text, float Width, float FontSize, Color32 Color, IGuiPainter Painter, RichTextLayout Layout);
}
