using System.Globalization;
using System.IO.Compression;
using System.Xml;

namespace Coilfall.Tools.TextTables;

/// <summary>
/// Looks through an .xlsx package before the reader expands it. The reader gives every row as
/// wide as the widest and fills every row up to the last one, so one cell far out (XFD1048576 in
/// a 3 KB file) would make it build sixteen thousand columns times a million rows. A cell beyond
/// <see cref="MaxRows"/> or <see cref="MaxColumns"/>, a reference that is no cell, and a
/// shared-string cell whose index is no position in the string table (which the reader would
/// import as the bare number) are refused, named by sheet, row and column.
/// </summary>
public static class SheetBounds
{
    /// <summary>Rows a sheet may use: far more than a text table needs, far less than fills the memory.</summary>
    public const int MaxRows = 10_000;

    /// <summary>Columns a sheet may use (A to BL).</summary>
    public const int MaxColumns = 64;

    /// <summary>Largest uncompressed part looked at; a larger one is no text workbook.</summary>
    public const long MaxPartBytes = 64L << 20;

    private const string Main = "http://schemas.openxmlformats.org/spreadsheetml/2006/main";
    private const string Relations = "http://schemas.openxmlformats.org/officeDocument/2006/relationships";

    /// <summary>Checks the package in <paramref name="bytes"/>; anything that is not a zip package is left to the reader.</summary>
    public static void Check(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 4 || bytes[0] != 'P' || bytes[1] != 'K')
        {
            return;
        }
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            return; // The reader reports a damaged package in its own words.
        }
        using (zip)
        {
            int strings = CountSharedStrings(zip);
            foreach ((string name, ZipArchiveEntry entry) in Sheets(zip))
            {
                CheckSheet(name, entry, strings);
            }
        }
    }

    private static void CheckSheet(string sheet, ZipArchiveEntry entry, int strings)
    {
        using XmlReader xml = Open(entry, sheet);
        int row = 0;
        int column = -1;
        while (xml.Read())
        {
            if (xml.NodeType != XmlNodeType.Element || xml.NamespaceURI != Main)
            {
                continue;
            }
            if (xml.LocalName == "row")
            {
                string? number = xml.GetAttribute("r");
                row = number is null ? row + 1 : RowNumber(sheet, number, row + 1);
                column = -1;
            }
            else if (xml.LocalName == "c")
            {
                string? reference = xml.GetAttribute("r");
                if (reference is null)
                {
                    column++;
                }
                else
                {
                    (row, column) = Cell(sheet, reference, row);
                }
                if (column >= MaxColumns)
                {
                    throw WorkbookException.At(sheet, row, column, $"a cell beyond column {WorkbookException.ColumnName(MaxColumns - 1)}: a text table uses at most {MaxColumns} columns");
                }
                if (xml.GetAttribute("t") == "s" && !xml.IsEmptyElement)
                {
                    CheckSharedIndex(xml, sheet, row, column, strings);
                }
            }
        }
    }

    private static void CheckSharedIndex(XmlReader xml, string sheet, int row, int column, int strings)
    {
        int depth = xml.Depth;
        while (xml.Read() && xml.Depth > depth)
        {
            if (xml.NodeType == XmlNodeType.Element && xml.LocalName == "v" && xml.NamespaceURI == Main)
            {
                string text = xml.ReadElementContentAsString().Trim();
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= strings)
                {
                    throw WorkbookException.At(sheet, row, column, $"the shared-string index \"{Shorten(text)}\" is no entry of the workbook's {strings} shared strings");
                }
                return;
            }
        }
    }

    private static int RowNumber(string sheet, string text, int expected)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int row) || row < 1)
        {
            throw WorkbookException.At(sheet, expected, 0, $"\"{Shorten(text)}\" is no row number");
        }
        return row <= MaxRows
            ? row
            : throw new WorkbookException($"sheet \"{sheet}\", row {row}: a row beyond row {MaxRows}: a text table uses at most {MaxRows} rows");
    }

    /// <summary>The row (from 1) and column (from 0) of a reference such as "B7".</summary>
    private static (int Row, int Column) Cell(string sheet, string reference, int row)
    {
        int i = 0;
        long column = 0;
        while (i < reference.Length && char.IsAsciiLetterUpper(reference[i]) && column <= 16384)
        {
            column = column * 26 + (reference[i] - 'A' + 1);
            i++;
        }
        if (i == 0 || i == reference.Length || column > 16384
            || !int.TryParse(reference.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int cellRow) || cellRow < 1)
        {
            throw new WorkbookException($"sheet \"{sheet}\", row {row}: \"{Shorten(reference)}\" is no cell reference");
        }
        if (cellRow > MaxRows)
        {
            throw new WorkbookException($"sheet \"{sheet}\", row {cellRow}, column {WorkbookException.ColumnName((int)column - 1)}: a cell beyond row {MaxRows}: a text table uses at most {MaxRows} rows");
        }
        return (cellRow, (int)column - 1);
    }

    private static int CountSharedStrings(ZipArchive zip)
    {
        ZipArchiveEntry? entry = zip.GetEntry("xl/sharedStrings.xml");
        if (entry is null)
        {
            return 0;
        }
        using XmlReader xml = Open(entry, "the shared strings");
        int count = 0;
        while (xml.Read())
        {
            if (xml.NodeType == XmlNodeType.Element && xml.LocalName == "si" && xml.NamespaceURI == Main && xml.Depth == 1)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Each sheet's name with its part, in the workbook's order; parts the workbook does not name keep their file name.</summary>
    private static IEnumerable<(string Name, ZipArchiveEntry Entry)> Sheets(ZipArchive zip)
    {
        var targets = new Dictionary<string, string>(StringComparer.Ordinal);
        if (zip.GetEntry("xl/_rels/workbook.xml.rels") is ZipArchiveEntry rels)
        {
            using XmlReader xml = Open(rels, "the workbook's relationships");
            while (xml.Read())
            {
                if (xml.NodeType == XmlNodeType.Element && xml.LocalName == "Relationship" && xml.GetAttribute("Id") is string id && xml.GetAttribute("Target") is string target)
                {
                    targets[id] = target.StartsWith('/') ? target.TrimStart('/') : "xl/" + target;
                }
            }
        }
        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        if (zip.GetEntry("xl/workbook.xml") is ZipArchiveEntry workbook)
        {
            using XmlReader xml = Open(workbook, "the workbook");
            while (xml.Read())
            {
                if (xml.NodeType == XmlNodeType.Element && xml.LocalName == "sheet" && xml.GetAttribute("id", Relations) is string id
                    && targets.TryGetValue(id, out string? part))
                {
                    named.TryAdd(part, xml.GetAttribute("name") ?? part);
                }
            }
        }
        foreach (ZipArchiveEntry entry in zip.Entries)
        {
            if (entry.FullName.StartsWith("xl/worksheets/", StringComparison.Ordinal) && entry.FullName.EndsWith(".xml", StringComparison.Ordinal))
            {
                yield return (named.TryGetValue(entry.FullName, out string? name) ? name : entry.FullName, entry);
            }
        }
    }

    private static XmlReader Open(ZipArchiveEntry entry, string what)
    {
        if (entry.Length > MaxPartBytes)
        {
            throw new WorkbookException($"{what}: the part {entry.FullName} unpacks to {entry.Length} bytes, more than a text workbook holds");
        }
        return XmlReader.Create(entry.Open(), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true, CloseInput = true });
    }

    private static string Shorten(string text) => text.Length <= 20 ? text : text[..20] + "…";
}
