using System.Globalization;
using QV.Redmine;

namespace Coilfall.Tools.TicketCli;

/// <summary>
/// What an update changes. Each option left out keeps the ticket's own value; "none" empties an
/// assignee, a date or an estimate.
/// </summary>
public sealed class TicketChanges
{
    private readonly List<string> described = new();

    public int? Status { get; private set; }

    public int? Priority { get; private set; }

    public int? Tracker { get; private set; }

    public (bool Given, int? Id) Assign { get; private set; }

    public int? Done { get; private set; }

    public string? Subject { get; private set; }

    public string? Description { get; private set; }

    public (bool Given, string? Date) Start { get; private set; }

    public (bool Given, string? Date) Due { get; private set; }

    public (bool Given, double? Hours) Estimate { get; private set; }

    public bool Any { get; private set; }

    /// <summary>The changes as "field: old → new" texts, filled by <see cref="ApplyTo"/>.</summary>
    public IReadOnlyList<string> Described => described;

    public void Parse(IReadOnlyList<string> args, int start)
    {
        for (int i = start; i < args.Count; i++)
        {
            string name = args[i];
            string value = CommandOptions.Value(args, ref i);
            switch (name)
            {
                case "--status":
                    Status = CommandOptions.PositiveId(name, value);
                    break;
                case "--priority":
                    Priority = CommandOptions.PositiveId(name, value);
                    break;
                case "--tracker":
                    Tracker = CommandOptions.PositiveId(name, value);
                    break;
                case "--assign":
                    Assign = (true, value == "none" ? null : CommandOptions.PositiveId(name + " (or none)", value));
                    break;
                case "--done":
                    Done = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int done) && done <= 100
                        ? done
                        : throw new UsageException($"--done takes a percentage from 0 to 100, not \"{value}\"");
                    break;
                case "--subject":
                    Subject = string.IsNullOrWhiteSpace(value) ? throw new UsageException("--subject must not be empty") : value;
                    break;
                case "--description":
                    Description = value;
                    break;
                case "--start":
                    Start = (true, Date(name, value));
                    break;
                case "--due":
                    Due = (true, Date(name, value));
                    break;
                case "--estimate":
                    Estimate = (true, value == "none" ? null
                        : double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double hours) && double.IsFinite(hours) && hours >= 0
                            ? hours
                            : throw new UsageException($"--estimate takes hours (0 or more) or none, not \"{value}\""));
                    break;
                default:
                    throw new UsageException($"unknown update option {name}: --status, --assign, --done, --subject, --description, --priority, --tracker, --start, --due, --estimate");
            }
            Any = true;
        }
        if (!Any)
        {
            throw new UsageException("update needs at least one change: --status N, --assign N|none, --done N, --subject TEXT, ...");
        }
    }

    /// <summary>The ticket with these changes made; the rest of it stays as the tracker sent it.</summary>
    public Ticket ApplyTo(Ticket ticket)
    {
        described.Clear();
        if (Status is int status)
        {
            Note("status", ticket.status.id, status);
            ticket.status = new QV.Redmine.Status { id = status };
        }
        if (Priority is int priority)
        {
            Note("priority", ticket.priority.id, priority);
            ticket.priority = new QV.Redmine.Status { id = priority };
        }
        if (Tracker is int tracker)
        {
            Note("tracker", ticket.tracker.id, tracker);
            ticket.tracker = new QV.Redmine.Status { id = tracker };
        }
        if (Assign.Given)
        {
            Note("assignee", ticket.assigned_to.IsSet ? ticket.assigned_to.id : null, Assign.Id);
            ticket.assigned_to = Assign.Id is int user ? new QV.Redmine.Status { id = user } : default;
        }
        if (Done is int done)
        {
            Note("done", ticket.done_ratio, done);
            ticket.done_ratio = done;
        }
        if (Subject is not null)
        {
            Note("subject", ticket.subject, Subject);
            ticket.subject = Subject;
        }
        if (Description is not null)
        {
            Note("description", ticket.description, Description);
            ticket.description = Description;
        }
        if (Start.Given)
        {
            Note("start", ticket.start_date, Start.Date);
            ticket.start_date = Start.Date;
        }
        if (Due.Given)
        {
            Note("due", ticket.due_date, Due.Date);
            ticket.due_date = Due.Date;
        }
        if (Estimate.Given)
        {
            Note("estimate", ticket.estimated_hours, Estimate.Hours);
            ticket.estimated_hours = Estimate.Hours;
        }
        return ticket;
    }

    private void Note(string field, object? before, object? after) =>
        described.Add($"{field}: {Show(before)} → {Show(after)}");

    private static string Show(object? value) => value switch
    {
        null => "none",
        string s => "\"" + TextTable.Clean(s) + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string? Date(string name, string value) =>
        value == "none" ? null
        : DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
            ? value
            : throw new UsageException($"{name} takes a date as YYYY-MM-DD or none, not \"{value}\"");
}
