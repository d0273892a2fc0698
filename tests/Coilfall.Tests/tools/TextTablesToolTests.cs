/*
 * Checks the importer that turns a workbook with a text sheet and a world sheet into two JSON
 * tables. Most tests write a small workbook into a fresh temporary folder, run the tool's assembly
 * as a child process, then judge it by its exit code, its error text and the files it leaves. The
 * check of the committed tables and the damaged-bytes check call the importer in-process instead.
 * Texts and Worlds put the header in row 1, so the first data row is row 2 in the expected
 * messages.
 */
using System.Diagnostics;
using System.IO.Compression;
using Coilfall.Tests.Shared;
using Coilfall.Tools.TextTables;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Tools;

[Trait("Category", "Slow")]
public sealed class TextTablesToolTests
{
    /// <summary>
    /// The order fixes the column letters that the expected messages name: "name" is A, "ja" is B,
    /// "note" is C.
    /// </summary>
    private static readonly object?[] TextHeader = ["name", "ja", "note"];
    private static readonly object?[] WorldHeader = ["id", "assetName", "name"];

    /// <summary>
    /// Puts the header before the rows given, so the n-th row passed in lands in sheet row n + 1.
    /// </summary>
    private static XlsxWriter.Sheet Texts(params object?[][] rows) => new(TableImporter.TextSheet, [TextHeader, .. rows]);

    private static XlsxWriter.Sheet Worlds(params object?[][] rows) => new(TableImporter.WorldSheet, [WorldHeader, .. rows]);

    /// <summary>
    /// The GUID gives each call its own folder, so the fixed file name book.xlsx can't clash
    /// between tests or between rows of a theory.
    /// </summary>
    private static string Folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coilfall-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string WriteWorkbook(string folder, params XlsxWriter.Sheet[] sheets)
    {
        string path = Path.Combine(folder, "book.xlsx");
        XlsxWriter.Write(path, sheets);
        return path;
    }

    /// <summary>
    /// Runs the built assembly with a limit of one minute. An exception that escapes the tool
    /// therefore shows up as exit code and error text, not as an exception in the test.
    /// </summary>
    private static (int ExitCode, string Output, string Error) RunTool(params string[] args)
    {
        ProgramRunner.Result run = ProgramRunner.RunAssembly(typeof(TableImporter).Assembly.Location, TimeSpan.FromMinutes(1), null, args);
        return (run.ExitCode, run.StandardOutput, run.StandardError);
    }

    /// <summary>
    /// Each row holds a case name, the sheets, and a piece of the message the tool must print. In
    /// "duplicate name" the second "Popup.Ok" is the third data row, so the message names row 4 and
    /// points back to row 2.
    /// </summary>
    public static TheoryData<string, XlsxWriter.Sheet[], string> BadWorkbooks => new()
    {
        { "missing sheet", [Texts(["Popup.Ok", "OK", ""])], "sheet \"World\" is missing" },
        { "duplicate name", [Texts(["Popup.Ok", "OK", ""], ["Popup.Yes", "はい", ""], ["Popup.Ok", "了解", ""]), Worlds([1, "W", "w"])],
            "sheet \"Text\", row 4, column A: the text name \"Popup.Ok\" is already used in row 2" },
        { "empty text cell", [Texts(["Popup.Ok", "OK", ""], ["Popup.Yes", null, "no text yet"]), Worlds([1, "W", "w"])],
            "sheet \"Text\", row 3, column B: the cell is empty" },
        { "empty world cell", [Texts(["Popup.Ok", "OK", ""]), Worlds([1, "W", "w"], [2, "", "x"])],
            "sheet \"World\", row 3, column B: the cell is empty" },
        { "id not a number", [Texts(["Popup.Ok", "OK", ""]), Worlds(["one", "W", "w"])],
            "sheet \"World\", row 2, column A: \"one\" is not a whole number" },
        { "missing language column", [new(TableImporter.TextSheet, [["name", "en"], ["Popup.Ok", "OK"]]), Worlds([1, "W", "w"])],
            "no column named \"ja\"" },
    };

    /// <summary>A workbook path that is a folder cannot be opened at all: a message, never an unhandled exception.</summary>
    [Fact]
    public void AWorkbookPathThatIsAFolderEndsWithAMessage()
    {
        // The folder itself is passed as the workbook: the path exists, yet it can't be read as a
        // file.
        string folder = Folder();
        var (exit, _, error) = RunTool("--workbook", folder, "--out", Path.Combine(folder, "out"));
        Assert.Equal(1, exit);
        Assert.StartsWith("TextTables: ", error);
        Assert.Contains(folder, error);
        Assert.DoesNotContain("Unhandled exception", error);
        // A run that fails on its input must not even create the output folder.
        Assert.False(Directory.Exists(Path.Combine(folder, "out")));
    }

    /// <summary>
    /// Old tables are put in place first, so the test sees both the message and that a refused
    /// import leaves them untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadWorkbooks))]
    public void ABadWorkbookIsNamedBySheetRowAndColumnAndTheOldTablesStayWhole(string name, XlsxWriter.Sheet[] sheets, string message)
    {
        string folder = Folder();
        string workbook = WriteWorkbook(folder, sheets);
        string outFolder = Path.Combine(folder, "out");
        Directory.CreateDirectory(outFolder);
        File.WriteAllText(Path.Combine(outFolder, TableImporter.TextListFile), "old texts");
        File.WriteAllText(Path.Combine(outFolder, TableImporter.WorldMasterFile), "old worlds");

        var (exit, _, error) = RunTool("--workbook", workbook, "--out", outFolder);

        // The case name goes into the failure text together with what the tool printed, because
        // the exit code alone wouldn't tell which workbook went wrong.
        Assert.True(exit == 1, name + ": " + error);
        Assert.Contains(message, error);
        Assert.Equal("old texts", File.ReadAllText(Path.Combine(outFolder, TableImporter.TextListFile)));
        Assert.Equal("old worlds", File.ReadAllText(Path.Combine(outFolder, TableImporter.WorldMasterFile)));
        // Exactly the two old files may remain; a third would be a leftover of the refused run.
        Assert.Equal(2, Directory.GetFiles(outFolder).Length);
    }

    /// <summary>
    /// Imports the workbook again and compares the resulting text with the JSON files. It fails
    /// when either side is changed alone, so after an edit to the workbook the tables have to be
    /// generated again.
    /// </summary>
    [Fact]
    public void TheCommittedTablesAreWhatTheCommittedWorkbookGives()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content", "Tables");
        TableImporter.Tables tables = TableImporter.Import(Workbook.Read(Path.Combine(content, "Coilfall.Texts.xlsx")), "ja");
        Assert.Equal(tables.TextListJson, File.ReadAllText(Path.Combine(content, TableImporter.TextListFile)));
        Assert.Equal(tables.WorldMasterJson, File.ReadAllText(Path.Combine(content, TableImporter.WorldMasterFile)));
        // One known row shows that the import really yields texts; two empty results would also be
        // equal.
        Assert.Contains(tables.Texts, t => t.Name == "Popup.Yes" && t.Text == "はい");
    }

    /// <summary>
    /// The row of three nulls stands between two good rows. It must neither count as a text nor be
    /// reported as an empty cell, so the summary says 2 texts.
    /// </summary>
    [Fact]
    public void TheToolWritesBothTablesFromAGoodWorkbookSkippingBlankRows()
    {
        string folder = Folder();
        string workbook = WriteWorkbook(folder,
            Texts(["A", "あ", ""], [null, null, null], ["B", "い", "note"]),
            Worlds([7, "World07", "七"]));
        var (exit, output, error) = RunTool("--workbook", workbook, "--out", folder);
        Assert.True(exit == 0, error);
        Assert.Contains("2 texts, 1 worlds", output);
        // The output goes into the workbook's own folder here, so the check looks for names ending
        // in .part instead of counting files.
        Assert.Empty(Directory.GetFiles(folder, "*.part"));
        Assert.Contains("\"い\"", File.ReadAllText(Path.Combine(folder, TableImporter.TextListFile)));
        Assert.Contains("\"World07\"", File.ReadAllText(Path.Combine(folder, TableImporter.WorldMasterFile)));
    }

    /// <summary>Damaged workbook files give a workbook error, never another exception or a hang.</summary>
    [Fact]
    public void DamagedWorkbookBytesAreRefusedWithAClearError()
    {
        using var good = new MemoryStream();
        XlsxWriter.Write(good, [Texts(["A", "あ", ""]), Worlds([1, "W", "w"])]);
        byte[] bytes = good.ToArray();
        // The fixed seed makes each run use the same damage, so a failing round can be repeated.
        var random = new Random(20261223);
        for (int round = 0; round < 300; round++)
        {
            // The upper bound of Next is exclusive, so the + 1 allows a cut at the full length,
            // where the bytes are overwritten but not shortened.
            int cut = random.Next(1, bytes.Length + 1);
            byte[] damaged = random.Overwrite(bytes[..cut], random.Next(0, 9));
            try
            {
                // A damaged workbook that still imports is accepted. A WorkbookException is
                // accepted too, while any other exception type passes the catch and fails the
                // test.
                TableImporter.Import(Workbook.Read(new MemoryStream(damaged), "damaged.xlsx"), "ja");
            }
            catch (WorkbookException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
            }
        }
    }

    /// <summary>
    /// Hostile cells, written into a good workbook's first sheet: a reference far out (the reader
    /// would expand every row to it), and a shared-string index that is no entry of the string
    /// table (the reader would import the bare number as the text).
    /// </summary>
    public static TheoryData<string, string, string> HostileCells => new()
    {
        { "r=\"B2\"", "r=\"XFD1048576\"", "sheet \"Text\", row 1048576, column XFD: a cell beyond row 10000" },
        { "r=\"B2\"", "r=\"A200000\"", "sheet \"Text\", row 200000, column A: a cell beyond row 10000" },
        { "r=\"B2\"", "r=\"XFD2\"", "sheet \"Text\", row 2, column XFD: a cell beyond column BL" },
        { "<row r=\"2\">", "<row r=\"5000000\">", "sheet \"Text\", row 5000000: a row beyond row 10000" },
        { "r=\"B2\"", "r=\"2B\"", "sheet \"Text\", row 2: \"2B\" is no cell reference" },
        { "r=\"B2\" t=\"s\"><v>4</v>", "r=\"B2\" t=\"s\"><v>99999</v>", "sheet \"Text\", row 2, column B: the shared-string index \"99999\" is no entry" },
        { "r=\"B2\" t=\"s\"><v>4</v>", "r=\"B2\" t=\"s\"><v>-1</v>", "sheet \"Text\", row 2, column B: the shared-string index \"-1\" is no entry" },
        { "r=\"B2\" t=\"s\"><v>4</v>", "r=\"B2\" t=\"s\"><v>four</v>", "sheet \"Text\", row 2, column B: the shared-string index \"four\" is no entry" },
    };

    /// <summary>
    /// Each row swaps one piece of the first sheet's XML in a valid workbook. Cell B2 holds "OK",
    /// whose shared-string index is 4, after "name", "ja", "note" and "Popup.Ok" at 0 to 3. The
    /// column limit BL is the 64th column: 2 * 26 + 12.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileCells))]
    public void AFarOutCellOrABadSharedStringIndexIsRefusedByName(string find, string replace, string message)
    {
        string folder = Folder();
        string workbook = WriteWorkbook(folder, Texts(["Popup.Ok", "OK", ""]), Worlds([1, "W", "w"]));
        RewritePart(workbook, "xl/worksheets/sheet1.xml", xml =>
        {
            // Replace changes nothing when the text isn't found. This check stops there, so a
            // change in how the writer lays out its XML isn't mistaken for a tool that accepts bad
            // cells.
            Assert.Contains(find, xml);
            return xml.Replace(find, replace, StringComparison.Ordinal);
        });
        string outFolder = Path.Combine(folder, "out");

        var (exit, _, error) = RunTool("--workbook", workbook, "--out", outFolder);

        Assert.True(exit == 1, error);
        Assert.Contains(message, error);
        Assert.False(Directory.Exists(outFolder));
    }

    /// <summary>The second table cannot replace its old file (a folder stands there): the first is put back as it was.</summary>
    [Fact]
    public void BothTablesAreWrittenOrNeither()
    {
        string folder = Folder();
        string workbook = WriteWorkbook(folder, Texts(["Popup.Ok", "OK", ""]), Worlds([1, "W", "w"]));
        string outFolder = Path.Combine(folder, "out");
        // Creates the output folder and, under the world table's file name, a folder with another
        // folder inside it. A file can't simply take the place of a folder that isn't empty, so
        // writing the second table fails.
        Directory.CreateDirectory(Path.Combine(outFolder, TableImporter.WorldMasterFile, "in-the-way"));
        File.WriteAllText(Path.Combine(outFolder, TableImporter.TextListFile), "old texts");

        var (exit, _, error) = RunTool("--workbook", workbook, "--out", outFolder);

        Assert.True(exit == 1, error);
        Assert.StartsWith("TextTables: ", error);
        Assert.Equal("old texts", File.ReadAllText(Path.Combine(outFolder, TableImporter.TextListFile)));
        // GetFiles lists files and not folders, so the obstacle doesn't appear here, but a
        // temporary file left behind would.
        Assert.Equal([Path.Combine(outFolder, TableImporter.TextListFile)], Directory.GetFiles(outFolder));

        // Without an old text list there is nothing to put back: the new one goes again.
        File.Delete(Path.Combine(outFolder, TableImporter.TextListFile));
        Assert.Equal(1, RunTool("--workbook", workbook, "--out", outFolder).ExitCode);
        Assert.Empty(Directory.GetFiles(outFolder));
    }

    /// <summary>
    /// Opening a FIFO for reading normally blocks until something opens it for writing, and here
    /// nothing does. The tool has to look at the kind of file first; if it waited, it would run
    /// into RunTool's time limit. The test needs the mkfifo command on the machine.
    /// </summary>
    [Fact]
    public void AFifoAsTheWorkbookIsRefusedWithoutWaitingForAWriter()
    {
        string folder = Folder();
        string fifo = Path.Combine(folder, "book.xlsx");
        using (Process mkfifo = Process.Start("mkfifo", [fifo]))
        {
            mkfifo.WaitForExit();
        }
        var (exit, _, error) = RunTool("--workbook", fifo, "--out", Path.Combine(folder, "out"));
        Assert.Equal(1, exit);
        Assert.Contains("is a FIFO, not a regular file", error);
    }

    /// <summary>
    /// Replaces one entry of the zipped workbook with a changed copy of its text. The old entry is
    /// deleted first because a zip archive may hold two entries of the same name.
    /// </summary>
    private static void RewritePart(string workbook, string part, Func<string, string> change)
    {
        using ZipArchive zip = ZipFile.Open(workbook, ZipArchiveMode.Update);
        ZipArchiveEntry entry = zip.GetEntry(part)!;
        string xml;
        // The reader has to be closed before Delete, which throws while the entry is still open.
        using (var reader = new StreamReader(entry.Open()))
        {
            xml = reader.ReadToEnd();
        }
        entry.Delete();
        // Locals declared with using are disposed in reverse order, so the writer is flushed into
        // the entry before the archive is closed and saved.
        using var writer = new StreamWriter(zip.CreateEntry(part).Open());
        writer.Write(change(xml));
    }
}
