using Coilfall.Tools;
using Coilfall.Tools.TextTables;

const string Usage = """
    Usage: TextTables [--workbook FILE] [--out DIR] [--language LANG] [--new]
      --workbook FILE   the text workbook (default: content/Tables/Coilfall.Texts.xlsx)
      --out DIR         where TextList.json and WorldMaster.json are written (default: content/Tables)
      --language LANG   the column of the "Text" sheet to take (default: ja)
      --new             first write the starting workbook to FILE (replacing it)
      -h, --help        show this text
    Both tables are written, or neither: a workbook that cannot become tables leaves the old ones.
    Exit codes: 0 written; 1 the workbook was refused (its message names the sheet, row and column)
    or a file could not be read or written; 2 a wrong command line.
    """;

return ToolCommandLine.Run("TextTables", Usage, args, () =>
{
    string root = FindRoot();
    string workbookPath = Path.Combine(root, "content", "Tables", "Coilfall.Texts.xlsx");
    string outFolder = Path.Combine(root, "content", "Tables");
    string language = "ja";
    bool fresh = false;
    for (int i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--workbook":
                workbookPath = ToolCommandLine.Value(args, ref i);
                break;
            case "--out":
                outFolder = ToolCommandLine.Value(args, ref i);
                break;
            case "--language":
                language = ToolCommandLine.Value(args, ref i);
                break;
            case "--new":
                fresh = true;
                break;
            default:
                throw ToolCommandLine.Unknown(args[i]);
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
        throw new ToolFailure($"{Path.GetFileName(workbookPath)}: {e.Message}", e);
    }
});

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
