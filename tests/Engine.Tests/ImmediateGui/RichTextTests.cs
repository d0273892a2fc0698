using Coilfall.Engine.ImmediateGui;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Tests.ImmediateGui;

public sealed class RichTextTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Runs written as "text@RRGGBBAA|text@RRGGBBAA".</summary>
    [Theory]
    [InlineData("plain", "plain@FFFFFFFF")]
    [InlineData("<color=yellow>w</color>", "w@FFFF00FF")]
    [InlineData("a<color=red>e</color>b", "a@FFFFFFFF|e@FF0000FF|b@FFFFFFFF")]
    [InlineData("<color=#12AB34>x</color>", "x@12AB34FF")]
    [InlineData("<color=#12AB3480>x</color>", "x@12AB3480")]
    [InlineData("<color=red>r<color=yellow>y</color>r</color>", "r@FF0000FF|y@FFFF00FF|r@FF0000FF")]
    [InlineData("<color=red>open to the end", "open to the end@FF0000FF")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>@FFFFFFFF")]
    [InlineData("<color=#12>x", "<color=#12>x@FFFFFFFF")]
    [InlineData("a</color>b", "a</color>b@FFFFFFFF")]
    [InlineData("1 < 2 <color=red", "1 < 2 <color=red@FFFFFFFF")]
    public void SplitsTextIntoColouredRuns(string text, string expected)
    {
        List<RichTextRun> runs = RichText.Parse(text, White);

        Assert.Equal(expected, string.Join("|", runs.Select(r => r.Text + "@" + r.Color.ToString().TrimStart('#'))));
    }

    [Theory]
    [InlineData(8f, new[] { "aaaa ", "bbbb" })] // fits one word per line
    [InlineData(100f, new[] { "aaaa bbbb" })]
    [InlineData(2.5f, new[] { "aa", "aa ", "bb", "bb" })] // words wider than a line are cut
    public void WrapsAtSpacesAndCutsOnlyWordsWiderThanTheLine(float widthInCharacters, string[] expected)
    {
        // The measuring painter gives 10 px per narrow character at size 10/0.55.
        float size = 10f / 0.55f;
        RichTextLayout layout = RichTextLayout.Build("aaaa bbbb", widthInCharacters * 10f + 0.01f, size, White, MeasuringGuiPainter.Instance);

        Assert.Equal(expected, layout.Lines.Select(l => l.PlainText));
    }

    [Fact]
    public void KeepsLineBreaksAndColoursAcrossWrappedLines()
    {
        float size = 10f / 0.55f;
        RichTextLayout layout = RichTextLayout.Build("x\n<color=red>aaa bbb</color>\n\nz", 45f, size, White, MeasuringGuiPainter.Instance);

        Assert.Equal(new[] { "x", "aaa ", "bbb", "", "z" }, layout.Lines.Select(l => l.PlainText));
        Assert.All(layout.Lines[1].Pieces.Concat(layout.Lines[2].Pieces), p => Assert.Equal(new Color32(255, 0, 0, 255), p.Color));
        Assert.Equal(5 * layout.LineHeight, layout.Height);
    }
}
