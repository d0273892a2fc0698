using System.Globalization;

namespace Coilfall.Tools.TicketCli;

/// <summary>
/// The parsed command line: options before the verb choose the tracker and the output, the verb
/// and its own options say what to do. Every malformed value is a <see cref="UsageException"/>.
/// </summary>
public sealed class CommandOptions
{
    public string? Url { get; private set; }

    public int? Project { get; private set; }

    public string? KeyFile { get; private set; }

    public string KeyVariable { get; private set; } = TicketCommand.KeyVariable;

    public bool Json { get; private set; }

    public bool Verbose { get; private set; }

    public double? TimeoutSeconds { get; private set; }

    public string Verb { get; private set; } = "";

    public int TicketId { get; private set; }

    public TicketChanges Changes { get; } = new();

    /// <summary>create: the new ticket's subject, description and files to attach.</summary>
    public string Subject { get; private set; } = "";

    public string Description { get; private set; } = "";

    public List<string> Attachments { get; } = new();

    /// <summary>download: the attachment's file name and where to write it.</summary>
    public string AttachmentName { get; private set; } = "";

    public string OutFile { get; private set; } = "";

    public static CommandOptions Parse(IReadOnlyList<string> args)
    {
        var options = new CommandOptions();
        int i = 0;
        for (; i < args.Count && args[i].StartsWith("--", StringComparison.Ordinal); i++)
        {
            string name = args[i];
            switch (name)
            {
                case "--json":
                    options.Json = true;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--url":
                    options.Url = Value(args, ref i);
                    break;
                case "--project":
                    options.Project = PositiveId(name, Value(args, ref i));
                    break;
                case "--key-file":
                    options.KeyFile = Value(args, ref i);
                    break;
                case "--key-env":
                    options.KeyVariable = Value(args, ref i);
                    break;
                case "--timeout":
                    string text = Value(args, ref i);
                    options.TimeoutSeconds = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s is > 0 and <= 3600
                        ? s
                        : throw new UsageException($"--timeout takes seconds between 0 and 3600, not \"{text}\"");
                    break;
                case "--key":
                    throw new UsageException(
                        $"the access key is not taken from the command line, where other users and the shell history can read it: put it in a file for --key-file FILE or in the environment variable {TicketCommand.KeyVariable}");
                default:
                    throw new UsageException($"unknown option {name}");
            }
        }
        if (i == args.Count)
        {
            throw new UsageException("no command given: " + Commands);
        }
        options.Verb = args[i++];
        switch (options.Verb)
        {
            case "list":
            case "members":
                break;
            case "create":
                options.ParseCreate(args, i);
                return options;
            case "attachments":
            case "download":
            case "show":
            case "update":
                if (i == args.Count)
                {
                    throw new UsageException($"{options.Verb} needs a ticket id");
                }
                options.TicketId = PositiveId("the ticket id", args[i++]);
                break;
            default:
                throw new UsageException($"unknown command \"{options.Verb}\": {Commands}");
        }
        if (options.Verb == "download")
        {
            options.ParseDownload(args, i);
            return options;
        }
        if (options.Verb == "update")
        {
            options.Changes.Parse(args, i);
        }
        else if (i < args.Count)
        {
            throw new UsageException($"{options.Verb} takes no further arguments; options that choose the tracker go before the command (\"{args[i]}\")");
        }
        return options;
    }

    private const string Commands = "list, members, show ID, update ID, create, attachments ID or download ID NAME";

    private void ParseCreate(IReadOnlyList<string> args, int i)
    {
        bool hasSubject = false;
        for (; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--subject":
                    Subject = Value(args, ref i);
                    hasSubject = true;
                    break;
                case "--description":
                    Description = Value(args, ref i);
                    break;
                case "--attach":
                    Attachments.Add(Value(args, ref i));
                    break;
                default:
                    throw new UsageException($"create takes --subject S, --description D and --attach FILE, not \"{args[i]}\"");
            }
        }
        if (!hasSubject || Subject.Trim().Length == 0)
        {
            throw new UsageException("create needs --subject TEXT");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in Attachments)
        {
            if (!names.Add(Path.GetFileName(file)))
            {
                throw new UsageException($"two files to attach are named {Path.GetFileName(file)}: the ticket would not tell them apart");
            }
        }
    }

    private void ParseDownload(IReadOnlyList<string> args, int i)
    {
        if (i == args.Count || args[i].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException("download needs the attachment's file name after the ticket id");
        }
        AttachmentName = args[i++];
        for (; i < args.Count; i++)
        {
            if (args[i] == "--out")
            {
                OutFile = Value(args, ref i);
            }
            else
            {
                throw new UsageException($"download takes --out FILE, not \"{args[i]}\"");
            }
        }
        if (OutFile.Length == 0)
        {
            throw new UsageException("download needs --out FILE");
        }
    }

    internal static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new UsageException($"{args[i]} needs a value");
        }
        return args[++i];
    }

    internal static int PositiveId(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0
            ? id
            : throw new UsageException($"{name} must be a whole number above 0, not \"{text}\"");
}
