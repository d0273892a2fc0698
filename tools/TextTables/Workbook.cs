using System.Globalization;
using System.Text;
using Coilfall.Engine.Storage;
using ExcelDataReader;

namespace Coilfall.Tools.TextTables;

/// <summary>The cells of a workbook's sheets as text, read with ExcelDataReader: sheet name → rows → cells ("" for an empty cell).</summary>
public sealed class Workbook
{
    private readonly Dictionary<string, List<string[]>> sheets;

    private Workbook(Dictionary<string, List<string[]>> sheets)
    {
        this.sheets = sheets;
    }

    public IReadOnlyCollection<string> SheetNames => sheets.Keys;

    /// <summary>Largest workbook file read: a text workbook is a few kilobytes.</summary>
    public const long MaxFileBytes = 16L << 20;

    public static Workbook Read(string path)
    {
        // Only a regular file, and only up to the cap: a FIFO or a device would never end.
        byte[] bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        return Read(new MemoryStream(bytes, writable: false), Path.GetFileName(path));
    }

    public static Workbook Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Older workbooks name their text encoding by code page.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var sheets = new Dictionary<string, List<string[]>>(StringComparer.Ordinal);
        try
        {
            byte[] bytes = ReadBounded(stream, name);
            SheetBounds.Check(bytes);
            using IExcelDataReader reader = ExcelReaderFactory.CreateReader(new MemoryStream(bytes, writable: false));
            do
            {
                var rows = new List<string[]>();
                while (reader.Read())
                {
                    var cells = new string[reader.FieldCount];
                    for (int i = 0; i < cells.Length; i++)
                    {
                        cells[i] = Format(reader.GetValue(i));
                    }
                    rows.Add(cells);
                }
                sheets.TryAdd(reader.Name ?? "", rows);
            }
            while (reader.NextResult());
        }
        catch (WorkbookException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new WorkbookException($"{name}: not a readable workbook ({e.GetType().Name}: {e.Message})", e);
        }
        return new Workbook(sheets);
    }

    private static byte[] ReadBounded(Stream stream, string name)
    {
        using var copy = new MemoryStream();
        byte[] buffer = new byte[81920];
        for (int read; (read = stream.Read(buffer)) > 0;)
        {
            if (copy.Length + read > MaxFileBytes)
            {
                throw new WorkbookException($"{name}: larger than {MaxFileBytes} bytes, which no text workbook is");
            }
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }

    /// <summary>The rows of <paramref name="sheet"/>; a clear error when the workbook has no such sheet.</summary>
    public IReadOnlyList<string[]> Sheet(string sheet) =>
        sheets.TryGetValue(sheet, out List<string[]>? rows)
            ? rows
            : throw new WorkbookException($"sheet \"{sheet}\" is missing (the workbook has: {string.Join(", ", sheets.Keys.Select(k => "\"" + k + "\""))})");

    private static string Format(object? value) => value switch
    {
        null => "",
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
