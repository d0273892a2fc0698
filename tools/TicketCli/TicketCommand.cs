using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using QV.Redmine;

namespace Coilfall.Tools.TicketCli;

/// <summary>
/// The ticket command line: runs one command against the configured tracker (or the one named by
/// --url and --project) and answers the exit code: 0 done, 1 the tracker or the network failed,
/// 2 the command line is wrong. Results go to the output, messages to the error writer.
/// </summary>
public static class TicketCommand
{
    public const string KeyVariable = "COILFALL_TRACKER_KEY";
    public const int Done = ToolCommandLine.Done;
    public const int Failed = ToolCommandLine.Failed;
    public const int BadUsage = ToolCommandLine.BadUsage;

    /// <summary>Largest key file read.</summary>
    public const int MaxKeyFileBytes = 4096;

    public const string Usage = """
        Usage: TicketCli [OPTIONS] COMMAND

        Commands:
          list                     the project's open tickets (at most 100)
          members                  the project's members
          show ID                  one ticket
          update ID CHANGES        change a ticket; everything not named stays as it is
            --status N  --priority N  --tracker N  --assign N|none  --done PERCENT
            --subject TEXT  --description TEXT  --start YYYY-MM-DD|none  --due YYYY-MM-DD|none
            --estimate HOURS|none
          create --subject TEXT [--description TEXT] [--attach FILE]...
                                   a new ticket in the project, each FILE uploaded and attached
                                   (at most 8 MiB a file)
          attachments ID           the files attached to a ticket
          download ID NAME --out FILE
                                   save the ticket's attachment NAME (the newest of that name) to FILE

        Options (before the command):
          --url URL                the tracker, e.g. https://tracker.example.com/redmine
                                   (default: the game's tracker configuration)
          --project N              numeric project id (default: from the configuration)
          --key-file FILE          read the access key from FILE
          --key-env NAME           read the access key from environment variable NAME
                                   (default: COILFALL_TRACKER_KEY)
          --timeout SECONDS        time-out of one exchange
          --json                   print JSON for scripts instead of tables
          --verbose                also print the client's log (the key stays masked)
          -h, --help               show this text

        The access key is never read from the command line, where others could see it, and is
        masked in everything printed, also where the tracker echoes it.
        Exit codes: 0 done; 1 the tracker or the network failed, or --out could not be written; 2 a
        wrong command line (a key file or a file to attach that cannot be read, or a key holding a
        line break or control character, included).
        """;

    private static readonly JsonSerializerOptions printOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static int Run(string[] args, TextWriter output, TextWriter errors, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        if (ToolCommandLine.AsksForHelp(args))
        {
            output.Write(Usage);
            return Done;
        }
        bool logToStandardError = EngineLog.WriteToStandardError;
        string key = "";
        using var maskedOutput = new MaskingWriter(output, () => key);
        using var maskedErrors = new MaskingWriter(errors, () => key);
        try
        {
            CommandOptions options = CommandOptions.Parse(args);
            EngineLog.WriteToStandardError = options.Verbose;
            key = ReadKey(options, environment);
            Configure(options);
            Redmine.Instance.ToolAccessKey = key;
            return options.Verb switch
            {
                "list" => List(options, maskedOutput, maskedErrors),
                "members" => Members(options, maskedOutput, maskedErrors),
                "show" => Show(options, maskedOutput, maskedErrors),
                "create" => Create(options, key, maskedOutput),
                "attachments" => Attachments(options, key, maskedOutput),
                "download" => Download(options, key, maskedOutput),
                _ => Update(options, maskedOutput, maskedErrors),
            };
        }
        catch (UsageException e)
        {
            return ToolCommandLine.UsageError("TicketCli", e.Message, maskedErrors);
        }
        catch (TrackerExchangeException e)
        {
            return Fail(maskedErrors, e.Message);
        }
        catch (Exception e)
        {
            maskedErrors.WriteLine("TicketCli: " + e.Message);
            return Failed;
        }
        finally
        {
            maskedOutput.Flush();
            maskedErrors.Flush();
            Redmine.Instance.ToolAccessKey = "";
            AppResources.ClearOverride(RedmineConfig.ConfigName);
            EngineLog.WriteToStandardError = logToStandardError;
        }
    }

    private static string ReadKey(CommandOptions options, Func<string, string?> environment)
    {
        if (options.KeyFile is string file)
        {
            try
            {
                // A key is a few dozen characters: a larger file (or a device that never ends) is not a key file.
                using FileStream stream = RegularFile.Open(file);
                byte[] bytes = new byte[MaxKeyFileBytes + 1];
                int length = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                if (length > MaxKeyFileBytes)
                {
                    throw new UsageException($"the key file {file} holds more than {MaxKeyFileBytes} bytes: it does not look like an access key");
                }
                string key = Encoding.UTF8.GetString(bytes, 0, length).Trim();
                return key.Length == 0 ? throw new UsageException($"the key file {file} is empty") : Checked(key, "the key file " + file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"the key file {file} cannot be read: {e.Message}");
            }
        }
        string fromEnvironment = environment(options.KeyVariable)?.Trim() ?? "";
        return fromEnvironment.Length == 0 ? "" : Checked(fromEnvironment, "the environment variable " + options.KeyVariable);
    }

    /// <summary>A key goes into a request header as it is: one holding a line break would add header lines of its own.</summary>
    private static string Checked(string key, string source) =>
        SecretMask.IsPlainToken(key)
            ? key
            : throw new UsageException($"{source} holds a line break, a control character, a space or a non-ASCII character: no access key does, so it is not sent");

    /// <summary>Points the client at --url and --project, over the configuration asset's own values.</summary>
    private static void Configure(CommandOptions options)
    {
        if (options.Url is null && options.Project is null && options.TimeoutSeconds is null)
        {
            return;
        }
        RedmineConfig? asset = AppResources.Load<RedmineConfig>(RedmineConfig.ConfigName);
        string protocol = asset?.Protocol ?? "https";
        string host = asset?.HostName ?? "";
        if (options.Url is string url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new UsageException($"--url must be an http or https address, not \"{url}\"");
            }
            if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            {
                throw new UsageException("--url takes only the tracker's address: no user, password, query or fragment (the key goes in --key-file)");
            }
            protocol = uri.Scheme;
            host = uri.Authority + uri.AbsolutePath.TrimEnd('/');
        }
        if (host.Length == 0)
        {
            throw new UsageException("no tracker configured: give --url URL");
        }
        var json = new Dictionary<string, object>
        {
            ["protocol"] = protocol,
            ["hostName"] = host,
            ["projectId"] = options.Project ?? asset?.ProjectId ?? 1,
            ["timeoutSeconds"] = options.TimeoutSeconds ?? asset?.Timeout.TotalSeconds ?? RedmineConfig.DefaultTimeoutSeconds,
        };
        AppResources.Override(RedmineConfig.ConfigName, JsonSerializer.Serialize(json));
    }

    private static int List(CommandOptions options, TextWriter output, TextWriter errors)
    {
        TicketList? list = null;
        string? error = null;
        Redmine.Instance.GetTicketList(l => list = l, e => error = e);
        if (list is null)
        {
            return Fail(errors, error);
        }
        if (options.Json)
        {
            output.WriteLine(JsonSerializer.Serialize(list, printOptions));
            return Done;
        }
        var table = new TextTable(["ID", "STATUS", "PRIORITY", "ASSIGNEE", "DONE", "SUBJECT"], [true, false, false, false, true, false]);
        foreach (Ticket t in list.issues)
        {
            table.Add(Number(t.id), t.status.name, t.priority.name, t.assigned_to.IsSet ? t.assigned_to.name : "-", Number(t.done_ratio) + "%", t.subject);
        }
        table.WriteTo(output);
        output.WriteLine(Paging(list.issues.Length, list.total_count, list.offset, "open ticket", "open tickets"));
        return Done;
    }

    private static int Members(CommandOptions options, TextWriter output, TextWriter errors)
    {
        MemberList? list = null;
        string? error = null;
        Redmine.Instance.GetMemberList(l => list = l, e => error = e);
        if (list is null)
        {
            return Fail(errors, error);
        }
        if (options.Json)
        {
            output.WriteLine(JsonSerializer.Serialize(list, printOptions));
            return Done;
        }
        var table = new TextTable(["USER", "NAME", "ROLES"], [true, false, false]);
        foreach (Member m in list.memberships)
        {
            string roles = string.Join(", ", (m.roles ?? []).Select(r => r.name));
            table.Add(m.user.IsSet ? Number(m.user.id) : "-", m.user.IsSet ? m.user.name : "(a group)", roles);
        }
        table.WriteTo(output);
        output.WriteLine(Paging(list.memberships.Length, list.total_count, list.offset, "member", "members"));
        return Done;
    }

    private static int Show(CommandOptions options, TextWriter output, TextWriter errors)
    {
        if (!TryFetch(options.TicketId, errors, out Ticket ticket, out int code))
        {
            return code;
        }
        if (options.Json)
        {
            output.WriteLine(JsonSerializer.Serialize(ticket, printOptions));
            return Done;
        }
        var table = new TextTable(["FIELD", "VALUE"], [false, false]);
        table.Add("ticket", "#" + Number(ticket.id));
        table.Add("subject", ticket.subject);
        table.Add("project", Reference(ticket.project));
        table.Add("tracker", Reference(ticket.tracker));
        table.Add("status", Reference(ticket.status));
        table.Add("priority", Reference(ticket.priority));
        table.Add("author", Reference(ticket.author));
        table.Add("assignee", Reference(ticket.assigned_to));
        table.Add("version", Reference(ticket.fixed_version));
        table.Add("start", ticket.start_date ?? "-");
        table.Add("due", ticket.due_date ?? "-");
        table.Add("done", Number(ticket.done_ratio) + "%");
        table.Add("estimate", ticket.estimated_hours is double h ? h.ToString("0.##", CultureInfo.InvariantCulture) + " h" : "-");
        foreach (CustomField field in ticket.custom_fields ?? [])
        {
            table.Add(field.name ?? "custom field " + Number(field.id), field.value ?? "-");
        }
        table.Add("created", ticket.created_on);
        table.Add("updated", ticket.updated_on);
        table.WriteTo(output);
        if (!string.IsNullOrEmpty(ticket.description))
        {
            output.WriteLine();
            foreach (string line in ticket.description.ReplaceLineEndings("\n").Split('\n'))
            {
                output.WriteLine(TextTable.Clean(line));
            }
        }
        return Done;
    }

    private static int Update(CommandOptions options, TextWriter output, TextWriter errors)
    {
        // Start from the ticket as it is now, so that only the named fields differ from it.
        if (!TryFetch(options.TicketId, errors, out Ticket ticket, out int code))
        {
            return code;
        }
        Ticket changed = options.Changes.ApplyTo(ticket);
        string? error = null;
        bool done = false;
        Redmine.Instance.UpdateTicket(changed, () => done = true, e => error = e);
        if (!done)
        {
            return Fail(errors, error);
        }
        if (options.Json)
        {
            output.WriteLine(JsonSerializer.Serialize(new { updated = ticket.id, changes = options.Changes.Described }, printOptions));
            return Done;
        }
        output.WriteLine($"ticket #{Number(ticket.id)} updated");
        foreach (string change in options.Changes.Described)
        {
            output.WriteLine("  " + change);
        }
        return Done;
    }

    private static int Create(CommandOptions options, string key, TextWriter output)
    {
        // Every file is read before anything is sent, so a wrong name leaves no half-made ticket.
        var files = new List<(string Name, byte[] Bytes)>();
        foreach (string path in options.Attachments)
        {
            try
            {
                files.Add((Path.GetFileName(path), RegularFile.ReadAllBytes(path, RedmineAttachments.MaxFileBytes)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"the file to attach {path} cannot be read: {e.Message}");
            }
        }
        RedmineConfig config = TrackerConfig();
        var uploads = new List<TrackerUpload>();
        foreach ((string name, byte[] bytes) in files)
        {
            uploads.Add(RedmineAttachments.Upload(config, key, bytes, name, ContentTypeOf(name)));
        }
        int id = RedmineAttachments.CreateIssue(config, key, options.Subject.Trim(), options.Description, uploads);
        if (options.Json)
        {
            output.WriteLine(JsonSerializer.Serialize(new { created = id, attachments = files.Select(f => new { name = f.Name, bytes = f.Bytes.Length }) }, printOptions));
            return Done;
        }
        output.WriteLine($"ticket #{Number(id)} created");
        foreach ((string name, byte[] bytes) in files)
        {
            output.WriteLine($"  attached {TextTable.Clean(name)} ({Number(bytes.Length)} bytes)");
        }
        return Done;
    }

    private static int Attachments(CommandOptions options, string key, TextWriter output)
    {
        IReadOnlyList<TrackerAttachment> listed = RedmineAttachments.ListAttachments(TrackerConfig(), key, options.TicketId);
        if (options.Json)
        {
            output.WriteLine(JsonSerializer.Serialize(listed.Select(a => new { id = a.Id, filename = a.FileName, filesize = a.FileSize, content_type = a.ContentType }), printOptions));
            return Done;
        }
        var table = new TextTable(["ID", "NAME", "BYTES", "TYPE"], [true, false, true, false]);
        foreach (TrackerAttachment a in listed)
        {
            table.Add(Number(a.Id), a.FileName, a.FileSize.ToString(CultureInfo.InvariantCulture), a.ContentType);
        }
        table.WriteTo(output);
        output.WriteLine($"{listed.Count} {(listed.Count == 1 ? "attachment" : "attachments")} on ticket #{Number(options.TicketId)}");
        return Done;
    }

    private static int Download(CommandOptions options, string key, TextWriter output)
    {
        RedmineConfig config = TrackerConfig();
        TrackerAttachment attachment = RedmineAttachments.ListAttachments(config, key, options.TicketId)
            .Where(a => a.FileName == options.AttachmentName)
            .MaxBy(a => a.Id)
            ?? throw new ToolFailure($"ticket #{Number(options.TicketId)} has no attachment named {TextTable.Clean(options.AttachmentName)} (TicketCli attachments {Number(options.TicketId)} lists them)");
        byte[] bytes = RedmineAttachments.Download(config, key, attachment);
        string full = Path.GetFullPath(options.OutFile);
        if (Directory.Exists(full))
        {
            throw new ToolFailure($"--out {options.OutFile} is a folder; name the file to write");
        }
        // Written beside its place and moved in whole: an interrupted download leaves no half file under the name.
        string part = full + ".part";
        try
        {
            File.WriteAllBytes(part, bytes);
            File.Move(part, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(part);
            throw new ToolFailure($"could not write {options.OutFile}: {e.Message}");
        }
        output.WriteLine($"saved {TextTable.Clean(attachment.FileName)} ({Number(bytes.Length)} bytes) to {options.OutFile}");
        return Done;
    }

    private static RedmineConfig TrackerConfig() =>
        Redmine.Instance.Config ?? throw new ToolFailure($"the tracker's configuration asset \"{RedmineConfig.ConfigName}\" is missing or unreadable");

    private static string ContentTypeOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".txt" or ".log" => "text/plain",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };

    private static bool TryFetch(int id, TextWriter errors, out Ticket ticket, out int code)
    {
        ticket = default;
        RedmineConfig? config = Redmine.Instance.Config;
        if (config is null)
        {
            code = Fail(errors, $"the tracker's configuration asset \"{RedmineConfig.ConfigName}\" is missing or unreadable");
            return false;
        }
        string url = string.Format(CultureInfo.InvariantCulture, "{0}://{1}/issues/{2}.json?key={3}", config.Protocol, config.HostName, id, RedmineConfig.AccessKey);
        TicketAnswer? answer = null;
        string? error = null;
        Redmine.Instance.Exec<TicketAnswer>(url, a => answer = a, e => error = e);
        if (answer is null)
        {
            code = Fail(errors, error);
            return false;
        }
        if (answer.issue.id != id)
        {
            code = Fail(errors, $"the tracker answered without ticket #{id}");
            return false;
        }
        ticket = answer.issue;
        code = Done;
        return true;
    }

    private static int Fail(TextWriter errors, string? message)
    {
        errors.WriteLine("TicketCli: " + TextTable.Clean(message ?? "the tracker gave no answer"));
        if (message is not null && message.StartsWith("401", StringComparison.Ordinal))
        {
            errors.WriteLine($"Give the key of a tracker user with --key-file FILE or in the environment variable {KeyVariable}.");
        }
        return Failed;
    }

    private static string Paging(int shown, int total, int offset, string one, string many) =>
        total > shown
            ? $"{shown} of {total} {many}, from {offset + 1}"
            : $"{shown} {(shown == 1 ? one : many)}";

    private static string Reference(QV.Redmine.Status reference) =>
        reference.IsSet ? $"{reference.name} ({Number(reference.id)})" : "-";

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
