using System.Numerics;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Mathematics;
using Raylib_cs;
using Color = Coilfall.Engine.Mathematics.Color;

namespace Coilfall.Engine.UI;

/// <summary>
/// A text label. <see cref="fontSize"/> is pixels per em in reference pixels; lines break only at
/// '\n' and sit in the rectangle as <see cref="alignment"/> says. The label keeps editable glyph
/// geometry (<see cref="TextMeshInfo"/>): <see cref="ForceMeshUpdate"/> rebuilds it from the text
/// (dropping any edits), an effect moves corners in <see cref="TextMeshInfo.Vertices"/>, and
/// <see cref="UpdateVertexData"/> hands the edited corners to drawing, where they stay until the
/// next rebuild. A change of text, size, alignment, font or rectangle rebuilds automatically.
/// Layout reads the font file's own metrics, so headless runs produce the same quads as the window.
/// </summary>
public sealed class Text : Graphic
{
    public const string DefaultFont = "Fonts/UIFont";

    public string text = "";
    public int fontSize = 36;
    public TextAlignment alignment = TextAlignment.MiddleCenter;

    /// <summary>Content address of the font.</summary>
    public string font = DefaultFont;

    /// <summary>Multiplier on the font's line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>Outline thickness in reference pixels; 0 draws none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    private static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private readonly TextMeshInfo info = new();
    private readonly List<float> lineWidths = new();
    private Vector3[] drawVertices = Array.Empty<Vector3>();
    private int[] quadCodepoints = Array.Empty<int>();
    private Rectangle[] quadSources = Array.Empty<Rectangle>();
    private int sourcesVersion = -1;

    private bool built;
    private string? builtText;
    private int builtSize;
    private TextAlignment builtAlignment;
    private float builtSpacing;
    private Rect builtRect;
    private UIFont? builtFont;

    private UIFont? loadedFont;
    private string? loadedAddress;

    public void SetText(string? value) => text = value ?? "";

    /// <summary>The glyph geometry as it is now (rebuilt first only if the label changed).</summary>
    public TextMeshInfo TextInfo
    {
        get
        {
            EnsureMesh();
            return info;
        }
    }

    /// <summary>Rebuilds the glyph geometry from the current text and answers it.</summary>
    public TextMeshInfo GetTextInfo()
    {
        ForceMeshUpdate();
        return info;
    }

    public int CharacterCount => TextInfo.CharacterCount;

    /// <summary>The font the label uses, or null when its address cannot be loaded.</summary>
    public UIFont? Font => ResolveFont();

    /// <summary>Width of the longest line and height of all lines, in reference pixels.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            EnsureMesh();
            float width = 0;
            foreach (float w in lineWidths)
            {
                width = MathF.Max(width, w);
            }
            return new Vector2(width, BlockHeight(builtFont, lineWidths.Count));
        }
    }

    /// <summary>The corners drawing would use now: the rebuilt ones, or the ones last handed over by <see cref="UpdateVertexData"/>.</summary>
    internal ReadOnlySpan<Vector3> DrawVertices
    {
        get
        {
            EnsureMesh();
            return drawVertices.AsSpan(0, info.VertexCount);
        }
    }

    /// <summary>Rebuilds the quads from the current text, discarding edits to the corners.</summary>
    public void ForceMeshUpdate() => Rebuild();

    /// <summary>Hands the corners of <see cref="TextMeshInfo.Vertices"/> to drawing.</summary>
    public void UpdateVertexData()
    {
        if (!built)
        {
            Rebuild();
        }
        Array.Copy(info.Vertices, drawVertices, info.VertexCount);
    }

    private void EnsureMesh()
    {
        string current = text ?? "";
        Rect rect = RectTransform.LocalRect;
        if (built
            && (ReferenceEquals(current, builtText) || string.Equals(current, builtText, StringComparison.Ordinal))
            && fontSize == builtSize && alignment == builtAlignment && lineSpacing == builtSpacing
            && rect == builtRect && ReferenceEquals(ResolveFont(), builtFont))
        {
            return;
        }
        Rebuild();
    }

    private UIFont? ResolveFont()
    {
        string address = string.IsNullOrEmpty(font) ? DefaultFont : font;
        if (string.Equals(address, loadedAddress, StringComparison.Ordinal))
        {
            return loadedFont;
        }
        loadedAddress = address;
        try
        {
            loadedFont = UIFont.Load(address);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            EngineLog.Error($"text {Name}: cannot load font {address}: {e.Message}");
            loadedFont = null;
        }
        return loadedFont;
    }

    private float BlockHeight(UIFont? f, int lines)
    {
        if (f is null || lines == 0)
        {
            return 0;
        }
        float scale = fontSize / (float)f.UnitsPerEm;
        return (lines - 1) * LineHeight(f, scale) + (f.Ascender - f.Descender) * scale;
    }

    private float LineHeight(UIFont f, float scale) => (f.Ascender - f.Descender + f.LineGap) * scale * lineSpacing;

    private void Rebuild()
    {
        string s = text ?? "";
        UIFont? f = ResolveFont();
        Rect rect = RectTransform.LocalRect;
        int n = s.Length;
        if (info.Characters.Length < n)
        {
            info.Characters = new CharacterInfo[Math.Max(n, info.Characters.Length * 2)];
            info.Vertices = new Vector3[info.Characters.Length * 4];
            drawVertices = new Vector3[info.Vertices.Length];
            quadCodepoints = new int[info.Characters.Length];
            quadSources = new Rectangle[info.Characters.Length];
        }
        info.CharacterCount = n;
        sourcesVersion = -1;

        MeasureLines(s, f);
        info.LineCount = lineWidths.Count;
        int quads = 0;
        if (f is null)
        {
            for (int i = 0; i < n; i++)
            {
                info.Characters[i] = new CharacterInfo(s[i], false, -1);
            }
        }
        else
        {
            quads = Layout(s, f, rect);
        }
        info.VertexCount = quads * 4;
        Array.Copy(info.Vertices, drawVertices, info.VertexCount);

        built = true;
        builtText = s;
        builtSize = fontSize;
        builtAlignment = alignment;
        builtSpacing = lineSpacing;
        builtRect = rect;
        builtFont = f;
    }

    private void MeasureLines(string s, UIFont? f)
    {
        lineWidths.Clear();
        lineWidths.Add(0);
        if (f is null)
        {
            return;
        }
        float scale = fontSize / (float)f.UnitsPerEm;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\n')
            {
                lineWidths.Add(0);
                continue;
            }
            int cp = UIFont.ReadCodepoint(s, ref i);
            lineWidths[^1] += f.GetGlyph(cp).Advance * scale;
        }
    }

    private int Layout(string s, UIFont f, Rect rect)
    {
        float scale = fontSize / (float)f.UnitsPerEm;
        float k = f.AtlasToLabel(fontSize);
        float lineHeight = LineHeight(f, scale);
        float blockHeight = BlockHeight(f, lineWidths.Count);
        int vertical = (int)alignment / 3;
        int horizontal = (int)alignment % 3;
        float top = vertical switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.YMin + blockHeight,
        };
        float baseline = top - f.Ascender * scale;
        int line = 0;
        float pen = LineStart(rect, horizontal, lineWidths[0]);
        int quads = 0;
        Vector3[] v = info.Vertices;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n')
            {
                info.Characters[i] = new CharacterInfo(c, false, -1);
                line++;
                baseline -= lineHeight;
                pen = LineStart(rect, horizontal, lineWidths[line]);
                continue;
            }
            int first = i;
            int cp = UIFont.ReadCodepoint(s, ref i);
            UIFont.GlyphMetrics m = f.GetGlyph(cp);
            bool visible = m.HasImage && !char.IsWhiteSpace(c);
            if (visible)
            {
                int vi = quads * 4;
                float x0 = pen + m.X0 * k;
                float x1 = pen + m.X1 * k;
                float yTop = baseline - m.Y0 * k;
                float yBottom = baseline - m.Y1 * k;
                v[vi] = new Vector3(x0, yBottom, 0);
                v[vi + 1] = new Vector3(x0, yTop, 0);
                v[vi + 2] = new Vector3(x1, yTop, 0);
                v[vi + 3] = new Vector3(x1, yBottom, 0);
                quadCodepoints[quads] = m.Codepoint;
                f.Request(m.Codepoint);
                info.Characters[first] = new CharacterInfo(c, true, vi);
                quads++;
            }
            else
            {
                info.Characters[first] = new CharacterInfo(c, false, -1);
            }
            if (i != first)
            {
                // The second half of a surrogate pair: counted, drawn with the first.
                info.Characters[i] = new CharacterInfo(s[i], false, -1);
            }
            pen += m.Advance * scale;
        }
        return quads;
    }

    private static float LineStart(Rect rect, int horizontal, float width) => horizontal switch
    {
        0 => rect.XMin,
        1 => rect.Center.X - width * 0.5f,
        _ => rect.XMax - width,
    };

    protected override void OnDraw(UIDrawContext context)
    {
        EnsureMesh();
        UIFont? f = builtFont;
        int quads = info.VertexCount / 4;
        if (quads == 0 || f is null || !f.TryGetAtlas(out Texture2D atlas))
        {
            return;
        }
        if (sourcesVersion != f.AtlasVersion)
        {
            for (int q = 0; q < quads; q++)
            {
                quadSources[q] = f.GetAtlasRect(quadCodepoints[q]);
            }
            sourcesVersion = f.AtlasVersion;
        }
        Color fill = DrawColor;
        if (outlineWidth > 0 && outlineColor.A > 0)
        {
            Vector2 scale = RectTransform.LossyScreenScale;
            float px = outlineWidth * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            Color outline = outlineColor;
            outline.A *= fill.A;
            foreach (Vector2 d in OutlineDirections)
            {
                DrawQuads(context, atlas, quads, d * px, outline);
            }
        }
        DrawQuads(context, atlas, quads, Vector2.Zero, fill);
    }

    private void DrawQuads(UIDrawContext context, Texture2D atlas, int quads, Vector2 offset, Color color)
    {
        Color32 c = color.ToColor32();
        if (c.A == 0)
        {
            return;
        }
        RectTransform rt = RectTransform;
        float tw = atlas.Width;
        float th = atlas.Height;
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int q = 0; q < quads; q++)
        {
            Rectangle src = quadSources[q];
            if (src.Width <= 0 || src.Height <= 0)
            {
                continue;
            }
            int vi = q * 4;
            Vector2 bl = Corner(context, rt, vi, offset);
            Vector2 tl = Corner(context, rt, vi + 1, offset);
            Vector2 tr = Corner(context, rt, vi + 2, offset);
            Vector2 br = Corner(context, rt, vi + 3, offset);
            float u0 = src.X / tw, v0 = src.Y / th, u1 = (src.X + src.Width) / tw, v1 = (src.Y + src.Height) / th;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 0, 1);
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(tr.X, tr.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Vector2 Corner(UIDrawContext context, RectTransform rt, int index, Vector2 offset)
    {
        Vector3 v = drawVertices[index];
        return context.ToWindow(rt.LocalToScreenUnchecked(new Vector2(v.X, v.Y)) + offset);
    }
}
