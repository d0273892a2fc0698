/*
 * Turns marked-up text into coloured pieces with measured offsets, grouped into lines. Build takes
 * the runs from RichText.Parse and feeds them in order to a single Builder, whose open line
 * carries over from run to run. Differently coloured runs can therefore share a line, and a word
 * whose colour changes midway is measured as separate words and may wrap there. Offsets come from
 * the painter's text widths, so they match the drawn text only with the same painter and font
 * size.
 */
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.ImmediateGui;

/// <summary>
/// Rich text broken into lines that fit a width: explicit line breaks first, then at spaces, and
/// inside a word only when the word alone is wider than the line.
/// </summary>
public sealed class RichTextLayout
{
    private RichTextLayout(List<Line> lines, float lineHeight, float width)
    {
        Lines = lines;
        LineHeight = lineHeight;
        Width = width;
    }

    public IReadOnlyList<Line> Lines { get; }

    public float LineHeight { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    public float Height => Lines.Count * LineHeight;

    /// <summary>Lays out <paramref name="text"/>; a <paramref name="maxWidth"/> of 0 or less means no wrapping.</summary>
    public static RichTextLayout Build(string text, float maxWidth, float fontSize, Color32 baseColor, IGuiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(painter);
        // Infinity makes every width test pass, so only explicit line breaks start new lines.
        var builder = new Builder(maxWidth > 0 ? maxWidth : float.PositiveInfinity, fontSize, painter);
        foreach (RichTextRun run in RichText.Parse(text, baseColor))
        {
            builder.AddRun(run);
        }
        // Arguments are evaluated left to right, and Widest is set only inside Finish, so Finish
        // has to come first.
        return new RichTextLayout(builder.Finish(), painter.LineHeight(fontSize), builder.Widest);
    }

    /// <summary>One piece of a line: its text, colour and left offset.</summary>
    public readonly record struct Piece(string Text, float X, Color32 Color);

    public sealed class Line
    {
        internal Line()
        {
        }

        public List<Piece> Pieces { get; } = new();

        /// <summary>
        /// Includes trailing spaces, so it can exceed the wrapping width.
        /// </summary>
        public float Width { get; internal set; }

        public string PlainText => string.Concat(Pieces.Select(p => p.Text));
    }

    private sealed class Builder
    {
        private readonly float maxWidth;
        private readonly float fontSize;
        private readonly IGuiPainter painter;
        private readonly List<Line> lines = new();
        private Line current = new();

        public Builder(float maxWidth, float fontSize, IGuiPainter painter)
        {
            this.maxWidth = maxWidth;
            this.fontSize = fontSize;
            this.painter = painter;
        }

        public float Widest { get; private set; }

        public void AddRun(RichTextRun run)
        {
            string text = run.Text;
            int start = 0;
            // The bound includes text.Length so that a run ending in a line break still gets its
            // last, empty stretch: "a\n" adds "a", breaks, then adds nothing to the new line.
            while (start <= text.Length)
            {
                int newline = text.IndexOf('\n', start);
                int end = newline < 0 ? text.Length : newline;
                AddWords(text[start..end], run.Color);
                if (newline < 0)
                {
                    break;
                }
                BreakLine();
                start = newline + 1;
            }
        }

        public List<Line> Finish()
        {
            // The open line is added even when it has no pieces, so empty text still gives one
            // line and a Height of one LineHeight.
            lines.Add(current);
            foreach (Line l in lines)
            {
                Widest = MathF.Max(Widest, l.Width);
            }
            return lines;
        }

        private void BreakLine()
        {
            lines.Add(current);
            current = new Line();
        }

        /// <summary>Adds a stretch without line breaks, word by word (a word keeps its trailing spaces).</summary>
        private void AddWords(string text, Color32 color)
        {
            int i = 0;
            while (i < text.Length)
            {
                int j = i;
                while (j < text.Length && text[j] != ' ')
                {
                    j++;
                }
                while (j < text.Length && text[j] == ' ')
                {
                    j++;
                }
                AddWord(text[i..j], color);
                i = j;
            }
        }

        private void AddWord(string word, Color32 color)
        {
            float width = painter.MeasureText(word, fontSize);
            if (current.Width + width <= maxWidth || (current.Pieces.Count == 0 && width <= maxWidth))
            {
                Append(word, width, color);
                return;
            }
            // Trailing spaces may overhang. With maxWidth 100 and 60 used, a word of 50 that is 40
            // without its spaces stays here and brings the line to 110; the next visible word then
            // wraps.
            string trimmed = word.TrimEnd(' ');
            float trimmedWidth = trimmed.Length == word.Length ? width : painter.MeasureText(trimmed, fontSize);
            if (current.Width + trimmedWidth <= maxWidth)
            {
                // The word fits once its trailing spaces hang past the edge.
                Append(word, width, color);
                return;
            }
            if (current.Pieces.Count > 0 && trimmedWidth <= maxWidth)
            {
                BreakLine();
                Append(word, width, color);
                return;
            }
            // Wider than a whole line: cut it where it stops fitting; its trailing spaces hang at the end.
            string rest = trimmed;
            while (rest.Length > 0)
            {
                // The cut starts in the space left on the current line. After overhanging spaces
                // that room is negative, which gives 0 and leads to a line break.
                int fit = FittingLength(rest, maxWidth - current.Width);
                if (fit == 0)
                {
                    if (current.Pieces.Count > 0)
                    {
                        BreakLine();
                        continue;
                    }
                    // Even an empty line is too narrow, so one character, or a whole surrogate
                    // pair, is placed anyway; without this the loop would never end.
                    fit = char.IsHighSurrogate(rest[0]) && rest.Length > 1 ? 2 : 1;
                }
                string part = rest[..fit];
                Append(part, painter.MeasureText(part, fontSize), color);
                rest = rest[fit..];
                if (rest.Length > 0)
                {
                    BreakLine();
                }
            }
            if (trimmed.Length < word.Length)
            {
                string spaces = word[trimmed.Length..];
                Append(spaces, painter.MeasureText(spaces, fontSize), color);
            }
        }

        /// <summary>The longest prefix of <paramref name="text"/> no wider than <paramref name="room"/> (binary search).</summary>
        private int FittingLength(string text, float room)
        {
            int lo = 0;
            int hi = text.Length;
            while (lo < hi)
            {
                // Rounding up keeps the search moving: with lo 0 and hi 1, rounding down would
                // test 0 forever. At 9.9 pixels per character and a room of 50, eight characters
                // try 4, 6, then 5, and 5 is returned.
                int mid = (lo + hi + 1) / 2;
                if (painter.MeasureText(text[..mid], fontSize) <= room)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            // Steps back rather than split a surrogate pair, so the result can drop to 0.
            if (lo > 0 && lo < text.Length && char.IsHighSurrogate(text[lo - 1]))
            {
                lo--;
            }
            return lo;
        }

        private void Append(string text, float width, Color32 color)
        {
            // The piece starts at the line's width so far, so it must be added before the width
            // grows.
            current.Pieces.Add(new Piece(text, current.Width, color));
            current.Width += width;
        }
    }
}
