using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Coilfall.Tools.TextTables;

/// <summary>
/// Turns the workbook's sheets into the text table and the world master assets. The "Text" sheet
/// has a header row with "name" and one column per language; the "World" sheet has "id",
/// "assetName" and "name". Everything is checked before anything is written: a missing sheet or
/// column, an empty cell, a repeated text name or world id, or an id that is no whole number
/// stops the import with a message naming the sheet, the row and the column.
/// </summary>
public static class TableImporter
{
    public const string TextSheet = "Text";
    public const string WorldSheet = "World";
    public const string TextListFile = "TextList.json";
    public const string WorldMasterFile = "WorldMaster.json";

    public sealed record Tables(IReadOnlyList<(string Name, string Text)> Texts, IReadOnlyList<(int Id, string AssetName, string Name)> Worlds)
    {
        public string TextListJson => ToJson(w =>
        {
            w.WriteStartArray("textList");
            foreach (var t in Texts)
            {
                w.WriteStringValue(t.Text);
            }
            w.WriteEndArray();
            w.WriteStartArray("indexer");
            for (int i = 0; i < Texts.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", Texts[i].Name);
                w.WriteNumber("index", i);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });

        public string WorldMasterJson => ToJson(w =>
        {
            w.WriteStartArray("param");
            foreach (var row in Worlds)
            {
                w.WriteStartObject();
                w.WriteNumber("id", row.Id);
                w.WriteString("assetName", row.AssetName);
                w.WriteString("name", row.Name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    public static Tables Import(Workbook workbook, string language)
    {
        ArgumentNullException.ThrowIfNull(workbook);
        var texts = new List<(string, string)>();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        IReadOnlyList<string[]> textRows = workbook.Sheet(TextSheet);
        int nameColumn = Column(textRows, TextSheet, "name");
        int textColumn = Column(textRows, TextSheet, language);
        for (int r = 1; r < textRows.Count; r++)
        {
            string[] row = textRows[r];
            if (IsBlank(row))
            {
                continue;
            }
            string name = Cell(row, nameColumn, TextSheet, r);
            string text = Cell(row, textColumn, TextSheet, r);
            if (names.TryGetValue(name, out int first))
            {
                throw WorkbookException.At(TextSheet, r + 1, nameColumn, $"the text name \"{name}\" is already used in row {first + 1}");
            }
            names[name] = r;
            texts.Add((name, text));
        }

        var worlds = new List<(int, string, string)>();
        var ids = new Dictionary<int, int>();
        IReadOnlyList<string[]> worldRows = workbook.Sheet(WorldSheet);
        int idColumn = Column(worldRows, WorldSheet, "id");
        int assetColumn = Column(worldRows, WorldSheet, "assetName");
        int worldNameColumn = Column(worldRows, WorldSheet, "name");
        for (int r = 1; r < worldRows.Count; r++)
        {
            string[] row = worldRows[r];
            if (IsBlank(row))
            {
                continue;
            }
            string idText = Cell(row, idColumn, WorldSheet, r);
            if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                throw WorkbookException.At(WorldSheet, r + 1, idColumn, $"\"{idText}\" is not a whole number");
            }
            if (ids.TryGetValue(id, out int first))
            {
                throw WorkbookException.At(WorldSheet, r + 1, idColumn, $"the id {id} is already used in row {first + 1}");
            }
            ids[id] = r;
            worlds.Add((id, Cell(row, assetColumn, WorldSheet, r), Cell(row, worldNameColumn, WorldSheet, r)));
        }
        return new Tables(texts, worlds);
    }

    /// <summary>
    /// Writes both assets into <paramref name="folder"/>, both or neither: each goes to a temporary
    /// file first; then the text list replaces the old one (kept aside), the world master replaces
    /// its old one, and when that last step fails the old text list is put back.
    /// </summary>
    public static void Write(Tables tables, string folder)
    {
        ArgumentNullException.ThrowIfNull(tables);
        Directory.CreateDirectory(folder);
        string text = Path.Combine(folder, TextListFile);
        string world = Path.Combine(folder, WorldMasterFile);
        string textPart = text + ".part";
        string worldPart = world + ".part";
        string textKept = text + ".old";
        try
        {
            File.WriteAllText(textPart, tables.TextListJson, new UTF8Encoding(false));
            File.WriteAllText(worldPart, tables.WorldMasterJson, new UTF8Encoding(false));
            bool hadText = File.Exists(text);
            if (hadText)
            {
                File.Replace(textPart, text, textKept);
            }
            else
            {
                File.Move(textPart, text);
            }
            try
            {
                File.Move(worldPart, world, overwrite: true);
            }
            catch
            {
                if (hadText)
                {
                    File.Move(textKept, text, overwrite: true);
                }
                else
                {
                    File.Delete(text);
                }
                throw;
            }
        }
        finally
        {
            File.Delete(textPart);
            File.Delete(worldPart);
            File.Delete(textKept);
        }
    }

    private static int Column(IReadOnlyList<string[]> rows, string sheet, string header)
    {
        if (rows.Count == 0)
        {
            throw new WorkbookException($"sheet \"{sheet}\" is empty: row 1 must name its columns");
        }
        int index = Array.FindIndex(rows[0], h => string.Equals(h.Trim(), header, StringComparison.Ordinal));
        if (index < 0)
        {
            throw WorkbookException.At(sheet, 1, rows[0].Length, $"no column named \"{header}\" in the header row");
        }
        return index;
    }

    private static string Cell(string[] row, int column, string sheet, int rowIndex)
    {
        string value = column < row.Length ? row[column] : "";
        if (string.IsNullOrWhiteSpace(value))
        {
            throw WorkbookException.At(sheet, rowIndex + 1, column, "the cell is empty");
        }
        return value;
    }

    private static bool IsBlank(string[] row) => row.All(string.IsNullOrWhiteSpace);

    private static string ToJson(Action<Utf8JsonWriter> body)
    {
        using var memory = new MemoryStream();
        using (var writer = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(memory.ToArray()) + "\n";
    }
}
