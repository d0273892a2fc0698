using Coilfall.Tools.TextTables;

// Usage: TextTables [--workbook FILE] [--out DIR] [--language LANG] [--new]
//   reads the text workbook and writes TextList.json and WorldMaster.json;
//   --new first writes the starting workbook (replacing FILE).
string root = FindRoot();
string workbookPath = Path.Combine(root, "content", "Tables", "Coilfall.Texts.xlsx");
string outFolder = Path.Combine(root, "content", "Tables");
string language = "ja";
bool fresh = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--workbook" when i + 1 < args.Length:
            workbookPath = args[++i];
            break;
        case "--out" when i + 1 < args.Length:
            outFolder = args[++i];
            break;
        case "--language" when i + 1 < args.Length:
            language = args[++i];
            break;
        case "--new":
            fresh = true;
            break;
        default:
            Console.Error.WriteLine($"TextTables: unknown or incomplete option {args[i]}");
            Console.Error.WriteLine("usage: TextTables [--workbook FILE] [--out DIR] [--language LANG] [--new]");
            return 2;
    }
}
try
{
    if (fresh)
    {
        XlsxWriter.Write(workbookPath, StartingWorkbook.Sheets);
        Console.WriteLine($"wrote {workbookPath}");
    }
    TableImporter.Tables tables = TableImporter.Import(Workbook.Read(workbookPath), language);
    TableImporter.Write(tables, outFolder);
    Console.WriteLine($"{tables.Texts.Count} texts, {tables.Worlds.Count} worlds → {outFolder}");
    return 0;
}
catch (WorkbookException e)
{
    Console.Error.WriteLine($"TextTables: {Path.GetFileName(workbookPath)}: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // A workbook path that names a folder, or a file or output folder the tool may not use.
    Console.Error.WriteLine($"TextTables: {e.Message}");
    return 1;
}

static string FindRoot()
{
    for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
    {
        if (File.Exists(Path.Combine(dir, "Coilfall.sln")))
        {
            return dir;
        }
    }
    return Directory.GetCurrentDirectory();
}
