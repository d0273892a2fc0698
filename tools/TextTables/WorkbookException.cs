namespace Coilfall.Tools.TextTables;

/// <summary>A workbook that cannot become tables; the message names the sheet and, where there is one, the row and column.</summary>
public sealed class WorkbookException : Exception
{
    public WorkbookException(string message)
        : base(message)
    {
    }

    public WorkbookException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public static WorkbookException At(string sheet, int row, int column, string problem) =>
        new($"sheet \"{sheet}\", row {row}, column {ColumnName(column)}: {problem}");

    /// <summary>The column's letters as the spreadsheet shows them: 0 → A, 25 → Z, 26 → AA.</summary>
    public static string ColumnName(int column)
    {
        string name = "";
        for (int c = column + 1; c > 0; c = (c - 1) / 26)
        {
            name = (char)('A' + (c - 1) % 26) + name;
        }
        return name;
    }
}
