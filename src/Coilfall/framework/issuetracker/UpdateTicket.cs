namespace QV.Redmine;

/// <summary>
/// The writable fields of a ticket, copied from it for an update. Everything the ticket does not
/// have (no assignee, no dates, no estimate, no description) is sent as null, which the tracker
/// reads as "stays empty"; an assignee id of 0 would be refused as an invalid assignee.
/// </summary>
public struct UpdateTicket
{
    public int project_id;
    public int tracker_id;
    public int status_id;
    public int priority_id;
    public int? assigned_to_id;
    public string? subject;
    public string? description;
    public string? start_date;
    public string? due_date;
    public int done_ratio;
    public double? estimated_hours;

    public UpdateTicket(Ticket ticket)
    {
        project_id = ticket.project.id;
        tracker_id = ticket.tracker.id;
        status_id = ticket.status.id;
        priority_id = ticket.priority.id;
        assigned_to_id = ticket.assigned_to.IsSet ? ticket.assigned_to.id : null;
        subject = ticket.subject;
        description = ticket.description;
        start_date = ticket.start_date;
        due_date = ticket.due_date;
        done_ratio = ticket.done_ratio;
        estimated_hours = ticket.estimated_hours;
    }
}
