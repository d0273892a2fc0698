using System.IO.Compression;
using System.Security;
using System.Text;

namespace Coilfall.Tools.TextTables;

/// <summary>
/// Writes a minimal .xlsx workbook (sheets of text and whole numbers, strings in a shared table):
/// the starting workbook of the text tables and the fixtures of their tests.
/// </summary>
public static class XlsxWriter
{
    public sealed record Sheet(string Name, IReadOnlyList<IReadOnlyList<object?>> Rows);

    public static void Write(string path, IReadOnlyList<Sheet> sheets)
    {
        using var memory = new MemoryStream();
        Write(memory, sheets);
        File.WriteAllBytes(path, memory.ToArray());
    }

    public static void Write(Stream output, IReadOnlyList<Sheet> sheets)
    {
        var strings = new List<string>();
        var stringIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);

        var types = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n<Types xmlns=\"http://schemas.openxmlformats.org/package/2006/content-types\">"
            + "<Default Extension=\"rels\" ContentType=\"application/vnd.openxmlformats-package.relationships+xml\"/>"
            + "<Default Extension=\"xml\" ContentType=\"application/xml\"/>"
            + "<Override PartName=\"/xl/workbook.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.sheet.main+xml\"/>"
            + "<Override PartName=\"/xl/sharedStrings.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.sharedStrings+xml\"/>");
        var workbook = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n<workbook xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" xmlns:r=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships\"><sheets>");
        var rels = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n<Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\">");

        for (int s = 0; s < sheets.Count; s++)
        {
            int n = s + 1;
            types.Append($"<Override PartName=\"/xl/worksheets/sheet{n}.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.worksheet+xml\"/>");
            workbook.Append($"<sheet name=\"{Escape(sheets[s].Name)}\" sheetId=\"{n}\" r:id=\"rId{n}\"/>");
            rels.Append($"<Relationship Id=\"rId{n}\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/worksheet\" Target=\"worksheets/sheet{n}.xml\"/>");

            var sheet = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n<worksheet xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\"><sheetData>");
            IReadOnlyList<IReadOnlyList<object?>> rows = sheets[s].Rows;
            for (int r = 0; r < rows.Count; r++)
            {
                sheet.Append($"<row r=\"{r + 1}\">");
                for (int c = 0; c < rows[r].Count; c++)
                {
                    string cell = WorkbookException.ColumnName(c) + (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    switch (rows[r][c])
                    {
                        case null:
                            break;
                        case int or long:
                            sheet.Append($"<c r=\"{cell}\"><v>{rows[r][c]}</v></c>");
                            break;
                        case object value:
                            string text = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
                            if (!stringIndex.TryGetValue(text, out int index))
                            {
                                index = strings.Count;
                                strings.Add(text);
                                stringIndex[text] = index;
                            }
                            sheet.Append($"<c r=\"{cell}\" t=\"s\"><v>{index}</v></c>");
                            break;
                    }
                }
                sheet.Append("</row>");
            }
            sheet.Append("</sheetData></worksheet>");
            Add(zip, $"xl/worksheets/sheet{n}.xml", sheet.ToString());
        }
        rels.Append($"<Relationship Id=\"rId{sheets.Count + 1}\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/sharedStrings\" Target=\"sharedStrings.xml\"/>");
        types.Append("</Types>");
        workbook.Append("</sheets></workbook>");
        rels.Append("</Relationships>");

        var shared = new StringBuilder($"<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n<sst xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" count=\"{strings.Count}\" uniqueCount=\"{strings.Count}\">");
        foreach (string text in strings)
        {
            shared.Append("<si><t xml:space=\"preserve\">").Append(Escape(text)).Append("</t></si>");
        }
        shared.Append("</sst>");

        Add(zip, "[Content_Types].xml", types.ToString());
        Add(zip, "_rels/.rels", "<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n<Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\"><Relationship Id=\"rId1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/officeDocument\" Target=\"xl/workbook.xml\"/></Relationships>");
        Add(zip, "xl/workbook.xml", workbook.ToString());
        Add(zip, "xl/_rels/workbook.xml.rels", rels.ToString());
        Add(zip, "xl/sharedStrings.xml", shared.ToString());
    }

    private static void Add(ZipArchive zip, string name, string content)
    {
        // A fixed time keeps the committed workbook the same from run to run.
        ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using Stream stream = entry.Open();
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        stream.Write(bytes);
    }

    private static string Escape(string text) => SecurityElement.Escape(text) ?? "";
}
