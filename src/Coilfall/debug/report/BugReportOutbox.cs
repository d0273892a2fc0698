using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Coilfall.Engine.Storage;
using QV.Redmine;

namespace Orvel;

/// <summary>
/// Reports not yet sent, kept in the data folder: each one a folder "pending-N" under "reports"
/// holding "report.json" (subject, description, the files' names and content types) and its files.
/// A report is written into a hidden folder first and renamed whole, so a folder named "pending-N"
/// is always complete; it is removed only once the tracker has the ticket. Reading takes nothing
/// on trust: names must be plain file names, sizes are capped and a broken folder is set aside
/// ("broken-N") rather than blocking the reports after it.
/// </summary>
public sealed class BugReportOutbox
{
    public const string FolderName = "reports";
    public const string PendingPrefix = "pending-";
    public const string ReportFileName = "report.json";

    /// <summary>Largest report.json read.</summary>
    public const int MaxReportJsonBytes = 1 << 20;

    /// <summary>Most files one report carries.</summary>
    public const int MaxFiles = 8;

    private static readonly object gate = new();

    public BugReportOutbox(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        Folder = Path.Combine(dataFolder, FolderName);
    }

    public string Folder { get; }

    /// <summary>Keeps <paramref name="report"/> as the next pending folder; answers its path.</summary>
    public string Keep(BugReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        lock (gate)
        {
            Directory.CreateDirectory(Folder);
            int number = Numbers().DefaultIfEmpty(0).Max() + 1;
            string writing = Path.Combine(Folder, ".writing-" + number.ToString(CultureInfo.InvariantCulture));
            if (Directory.Exists(writing))
            {
                Directory.Delete(writing, recursive: true);
            }
            Directory.CreateDirectory(writing);
            var files = new JsonArray();
            foreach (BugReportFile file in report.Files)
            {
                CheckName(file.Name);
                File.WriteAllBytes(Path.Combine(writing, file.Name), file.Bytes);
                files.Add(new JsonObject { ["name"] = file.Name, ["contentType"] = file.ContentType });
            }
            var json = new JsonObject { ["subject"] = report.Subject, ["description"] = report.Description, ["files"] = files };
            File.WriteAllText(Path.Combine(writing, ReportFileName), json.ToJsonString());
            string pending = Path.Combine(Folder, PendingPrefix + number.ToString(CultureInfo.InvariantCulture));
            Directory.Move(writing, pending);
            return pending;
        }
    }

    /// <summary>The pending report folders, oldest first.</summary>
    public IReadOnlyList<string> Pending()
    {
        lock (gate)
        {
            return Numbers().Order().Select(n => Path.Combine(Folder, PendingPrefix + n.ToString(CultureInfo.InvariantCulture))).ToArray();
        }
    }

    /// <summary>Reads a pending folder back; <see cref="InvalidDataException"/> when it is not a whole report.</summary>
    public static BugReport Read(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        JsonObject json;
        try
        {
            string text = RegularFile.ReadAllText(Path.Combine(folder, ReportFileName), MaxReportJsonBytes);
            json = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject
                ?? throw new InvalidDataException("report.json is not an object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("report.json is not JSON: " + e.Message, e);
        }
        string subject = Text(json, "subject");
        string description = Text(json, "description");
        if (json["files"] is not JsonArray listed || listed.Count > MaxFiles)
        {
            throw new InvalidDataException($"report.json lists no files or more than {MaxFiles}");
        }
        var files = new List<BugReportFile>();
        foreach (JsonNode? node in listed)
        {
            if (node is not JsonObject entry)
            {
                throw new InvalidDataException("report.json lists a file that is not an object");
            }
            string name = Text(entry, "name");
            string type = Text(entry, "contentType");
            try
            {
                CheckName(name);
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException(e.Message, e);
            }
            files.Add(new BugReportFile(name, type, RegularFile.ReadAllBytes(Path.Combine(folder, name), RedmineAttachments.MaxFileBytes)));
        }
        return new BugReport(subject, description, files);
    }

    /// <summary>Forgets a report the tracker has.</summary>
    public static void Remove(string folder)
    {
        lock (gate)
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>Moves a folder that cannot be read out of the way, keeping it for a person to look at.</summary>
    public void SetAside(string folder)
    {
        lock (gate)
        {
            string name = Path.GetFileName(folder);
            string target = Path.Combine(Folder, "broken-" + name[PendingPrefix.Length..]);
            for (int i = 2; Directory.Exists(target); i++)
            {
                target = Path.Combine(Folder, "broken-" + name[PendingPrefix.Length..] + "-" + i.ToString(CultureInfo.InvariantCulture));
            }
            Directory.Move(folder, target);
        }
    }

    private List<int> Numbers()
    {
        if (!Directory.Exists(Folder))
        {
            return new List<int>();
        }
        var numbers = new List<int>();
        foreach (string dir in Directory.EnumerateDirectories(Folder, PendingPrefix + "*"))
        {
            string tail = Path.GetFileName(dir)[PendingPrefix.Length..];
            if (int.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 && n.ToString(CultureInfo.InvariantCulture) == tail)
            {
                numbers.Add(n);
            }
        }
        return numbers;
    }

    private static string Text(JsonObject json, string name)
    {
        try
        {
            return json[name]?.GetValue<string>() ?? throw new InvalidDataException($"report.json has no {name}");
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"report.json's {name} is not a text", e);
        }
    }

    /// <summary>A file name of a report is one plain name: never a path, never hidden, never the report's own file.</summary>
    private static void CheckName(string name)
    {
        if (name.Length is 0 or > 100 || name != Path.GetFileName(name) || name.StartsWith('.') || name == ReportFileName
            || name.Any(c => char.IsControl(c) || c is '/' or '\\' or ':'))
        {
            throw new ArgumentException($"\"{name}\" is not a plain file name for a report's file");
        }
    }
}
