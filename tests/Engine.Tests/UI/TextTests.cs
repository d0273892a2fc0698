/*
 * Checks text layout by building labels in a headless scene, stepping a frame and reading the mesh
 * that results, then checks the font's own coverage and glyph metrics. The label tests open a
 * UiScene, get a Text from AddLabel and reduce its vertices to rectangles with Bounds or Quad; the
 * font tests load UIFont directly and need no scene. UiScene changes the global screen size, so
 * the class sits in the "Global state" collection, whose tests xUnit does not run in parallel with
 * one another.
 */
using System.Numerics;
using Coilfall.Engine.UI;

namespace Coilfall.Engine.Tests.UI;

[Collection("Global state")]
public sealed class TextTests
{
    /// <summary>
    /// The box is centred at (270, 480), the middle of UiScene's default 540 x 960 screen. Content
    /// and alignment are set before the step, so the label has been through one frame with both
    /// when it is returned. A call adds its own canvas, so labels in one scene do not share a
    /// parent.
    /// </summary>
    private static Text AddLabel(UiScene scene, string content, TextAlignment alignment = TextAlignment.MiddleCenter, float width = 400, float height = 200)
    {
        Canvas canvas = UiScene.AddCanvas();
        Text text = UiScene.AddBox(canvas, "Label", 270, 480, width, height).SceneObject.AddComponent<Text>();
        text.text = content;
        text.alignment = alignment;
        scene.Host.Step();
        return text;
    }

    /// <summary>
    /// Starts from inverted extremes so that the first point replaces both. Z is ignored, and an
    /// empty span would leave the rectangle inside out.
    /// </summary>
    private static Rect Bounds(ReadOnlySpan<Vector3> v)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (Vector3 p in v)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// The index counts characters, not quads. It must name an inked character, because the others
    /// have a VertexIndex of -1, which AsSpan rejects.
    /// </summary>
    private static Rect Quad(TextMeshInfo info, int character) =>
        Bounds(info.Vertices.AsSpan(info.Characters[character].VertexIndex, 4));

    [Fact]
    public void EveryCharacterIsCountedAndOnlyInkedOnesHaveQuads()
    {
        using var scene = new UiScene();
        Text label = AddLabel(scene, "AB C\nD");
        TextMeshInfo info = label.GetTextInfo();

        Assert.Equal(6, info.CharacterCount);
        Assert.Equal("AB C\nD", new string(info.Characters.Take(6).Select(c => c.Character).ToArray()));
        Assert.Equal(new[] { true, true, false, true, false, true }, info.Characters.Take(6).Select(c => c.IsVisible));
        Assert.Equal(16, info.VertexCount);
        // The index moves on by four only for inked characters: A takes 0-3 and B 4-7, the space
        // is skipped, C takes 8-11, the line break is skipped, and D takes 12-15.
        Assert.Equal(new[] { 0, 4, -1, 8, -1, 12 }, info.Characters.Take(6).Select(c => c.VertexIndex));

        Rect a = Quad(info, 0), b = Quad(info, 1), c = Quad(info, 3), d = Quad(info, 5);
        Assert.All(new[] { a, b, c, d }, q => Assert.True(q.Width > 5 && q.Height > 15, q.ToString()));
        Assert.True(b.XMin > a.XMin && c.XMin - b.XMax > 5, "the space leaves a gap on the line");
        Assert.True(d.YMax < a.YMin, "the second line is below the first");
        // Corners go bottom-left, top-left, top-right, bottom-right.
        Vector3[] v = info.Vertices;
        Assert.True(v[0].Y < v[1].Y && v[1].X < v[2].X && v[2].Y > v[3].Y && v[3].X == v[2].X);
    }

    [Fact]
    public void AlignmentPlacesTheBlockInTheRectangle()
    {
        using var scene = new UiScene();
        var boxes = new Dictionary<TextAlignment, Rect>();
        Vector2 preferred = default;
        foreach (TextAlignment alignment in Enum.GetValues<TextAlignment>())
        {
            Text label = AddLabel(scene, "Hi\nthere", alignment);
            // Slicing to VertexCount keeps any spare entries of the array out of the bounds.
            boxes[alignment] = Bounds(label.TextInfo.Vertices.AsSpan(0, label.TextInfo.VertexCount));
            preferred = label.PreferredSize;
        }
        // Half the free space is the shift from one alignment to the next: a text 100 wide in the
        // 400 box would move 150 from left to centre and 150 more to the right.
        float slackX = (400 - preferred.X) / 2;
        float slackY = (200 - preferred.Y) / 2;
        Assert.True(slackX > 50 && slackY > 10, "the text is smaller than its box");

        foreach (var (left, centre, right) in new[]
        {
            (TextAlignment.UpperLeft, TextAlignment.UpperCenter, TextAlignment.UpperRight),
            (TextAlignment.LowerLeft, TextAlignment.LowerCenter, TextAlignment.LowerRight),
        })
        {
            Assert.Equal(slackX, boxes[centre].XMin - boxes[left].XMin, 2);
            Assert.Equal(slackX, boxes[right].XMin - boxes[centre].XMin, 2);
        }
        // Y grows upwards, so the higher block is the first operand and the difference is
        // positive.
        Assert.Equal(slackY, boxes[TextAlignment.UpperLeft].YMax - boxes[TextAlignment.MiddleLeft].YMax, 2);
        Assert.Equal(slackY, boxes[TextAlignment.MiddleLeft].YMax - boxes[TextAlignment.LowerLeft].YMax, 2);
        // Upper-left ink starts at the rectangle's corner, off only by side bearing and the space above capitals.
        Assert.InRange(boxes[TextAlignment.UpperLeft].XMin - (-200), 0, 4);
        // Vertices are measured from the box's centre, so the 400 x 200 box has its left edge at
        // -200 and its top at 100.
        Assert.InRange(100 - boxes[TextAlignment.UpperLeft].YMax, 0, 0.6f * 36);
    }

    [Fact]
    public void EditedCornersAreDrawnUntilTheMeshIsRebuilt()
    {
        using var scene = new UiScene();
        Text label = AddLabel(scene, "Go !");
        // Copied into an array, so the later edits cannot alter the values they are compared with.
        float[] baseY = label.DrawVertices.ToArray().Select(p => p.Y).ToArray();

        TextMeshInfo info = label.GetTextInfo();
        for (int i = 0; i < info.VertexCount; i++)
        {
            info.Vertices[i] += new Vector3(0, 30, 0);
        }
        Assert.Equal(baseY, label.DrawVertices.ToArray().Select(p => p.Y)); // not handed over yet
        label.UpdateVertexData();
        scene.Host.Step();
        scene.Host.Step();
        Assert.Equal(baseY.Select(y => y + 30), label.DrawVertices.ToArray().Select(p => p.Y)); // kept over frames

        // A forced rebuild discards the edit in both places: the drawn vertices and the editable
        // ones return to the laid-out heights.
        label.ForceMeshUpdate();
        Assert.Equal(baseY, label.DrawVertices.ToArray().Select(p => p.Y));
        Assert.Equal(baseY, label.TextInfo.Vertices.Take(label.TextInfo.VertexCount).Select(p => p.Y));

        // Leaves an edit handed over just before the text changes, so the rebuild has something to
        // replace. "Go !!" has four inked characters, hence 16 vertices where "Go !" had 12.
        label.GetTextInfo().Vertices[0] += new Vector3(5, 0, 0);
        label.UpdateVertexData();
        label.text = "Go !!";
        scene.Host.Step();
        Assert.Equal(16, label.DrawVertices.Length);   // a new text rebuilds on its own
        Assert.Equal(label.TextInfo.Vertices[0], label.DrawVertices[0]);
    }

    [Fact]
    public void MissingCharactersUseTheFallbackAndAMissingFontDrawsNothing()
    {
        using var scene = new UiScene();
        Text label = AddLabel(scene, "A\u2603B"); // the font has no snowman
        TextMeshInfo info = label.GetTextInfo();
        Assert.True(info.Characters[1].IsVisible);
        UIFont font = label.Font!;
        Rect q = Quad(info, 1);
        // Equal widths show that the snowman is measured as the question mark.
        Assert.Equal(font.MeasureWidth("?", label.fontSize), font.MeasureWidth("\u2603", label.fontSize));
        Assert.True(q.Width > 0);

        label.font = "Fonts/NoSuchFont";
        // Fetched again after the font change. The characters are still counted, but none is
        // visible or has a quad.
        info = label.GetTextInfo();
        Assert.Equal(3, info.CharacterCount);
        Assert.Equal(0, info.VertexCount);
        Assert.DoesNotContain(info.Characters.Take(3), c => c.IsVisible);
    }

    [Fact]
    public void TheFontCoversTheGameAndDebugTexts()
    {
        UIFont font = UIFont.Load(Text.DefaultFont);
        foreach (char c in "0123456789/STAGERCLN!? セーブデータ削除デバッグメニュー現在変更表示非●送信前後")
        {
            Assert.True(font.HasCharacter(c), $"missing {c}");
        }
    }

    /// <summary>
    /// The layout's glyph boxes must be the rasteriser's own, or quads would stretch their atlas
    /// images. Raylib's CPU-side font loader needs no window.
    /// </summary>
    [Fact]
    public unsafe void GlyphBoxesMatchTheRasterisersBitmaps()
    {
        UIFont font = UIFont.Load(Text.DefaultFont);
        // The range adds printable ASCII, 33 to 126, and Distinct drops the characters the sample
        // string already holds.
        int[] codepoints = "AgjQ|/!,.%W@ilデ現ー？●".Select(c => (int)c).Concat(Enumerable.Range(33, 94)).Distinct().ToArray();
        byte[] bytes = File.ReadAllBytes(font.FilePath);
        // Turns font units into pixels so that ascender to descender fills the atlas height: 800
        // and -200 at a height of 50 would give 0.05, and an ascent of 40.
        float scale = UIFont.AtlasPixelHeight / (float)(font.Ascender - font.Descender);
        int ascent = (int)(font.Ascender * scale);
        // Differences are collected rather than asserted one at a time, so a failing run lists
        // every glyph that disagrees.
        var mismatches = new List<string>();
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            Raylib_cs.GlyphInfo* glyphs = Raylib_cs.Raylib.LoadFontData(data, bytes.Length, UIFont.AtlasPixelHeight, cps, codepoints.Length, Raylib_cs.FontType.Default);
            Assert.True(glyphs != null);
            try
            {
                for (int i = 0; i < codepoints.Length; i++)
                {
                    Raylib_cs.GlyphInfo g = glyphs[i];
                    UIFont.GlyphMetrics m = font.GetGlyph(codepoints[i]);
                    var ours = (m.X0, m.Y0, m.X1 - m.X0, m.Y1 - m.Y0, (int)(m.Advance * scale));
                    // Raylib measures the vertical offset from the top of the line and the font
                    // from the baseline, so the ascent is taken off. The advance on our side is in
                    // font units and is scaled and truncated to match.
                    var theirs = (g.OffsetX, g.OffsetY - ascent, g.Image.Width, g.Image.Height, g.AdvanceX);
                    if (ours != theirs)
                    {
                        mismatches.Add($"{(char)codepoints[i]}: ours {ours} raylib {theirs}");
                    }
                }
            }
            finally
            {
                // The glyph array is unmanaged memory, so it is released here even if the
                // comparison throws.
                Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
        Assert.Empty(mismatches);
    }
}
