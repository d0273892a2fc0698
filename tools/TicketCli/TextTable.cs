using System.Text;

namespace Coilfall.Tools.TicketCli;

/// <summary>Columns padded to their widest cell; numeric columns align right. Tracker texts are made safe for a terminal first.</summary>
public sealed class TextTable
{
    private readonly string[] headers;
    private readonly bool[] rightAligned;
    private readonly List<string[]> rows = new();

    public TextTable(string[] headers, bool[] rightAligned)
    {
        this.headers = headers;
        this.rightAligned = rightAligned;
    }

    public void Add(params string?[] cells) => rows.Add(cells.Select(c => Clean(c ?? "")).ToArray());

    public void WriteTo(TextWriter output)
    {
        int[] widths = headers.Select((h, i) => Math.Max(h.Length, rows.Count == 0 ? 0 : rows.Max(r => r[i].Length))).ToArray();
        WriteRow(output, headers, widths);
        foreach (string[] row in rows)
        {
            WriteRow(output, row, widths);
        }
    }

    /// <summary>
    /// One line of plain text: control characters (which could move the cursor or recolour the
    /// terminal) become spaces, so a ticket's subject cannot rewrite what the table shows.
    /// </summary>
    public static string Clean(string text)
    {
        var clean = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            clean.Append(char.IsControl(c) ? ' ' : c);
        }
        return clean.ToString();
    }

    private void WriteRow(TextWriter output, string[] cells, int[] widths)
    {
        var line = new StringBuilder();
        for (int i = 0; i < cells.Length; i++)
        {
            if (i > 0)
            {
                line.Append("  ");
            }
            bool last = i == cells.Length - 1;
            line.Append(rightAligned[i] ? cells[i].PadLeft(widths[i]) : last ? cells[i] : cells[i].PadRight(widths[i]));
        }
        output.WriteLine(line.ToString().TrimEnd());
    }
}
