namespace QV.Redmine;

/// <summary>The body of an update: one member "issue" holding the ticket's writable fields.</summary>
public sealed class RequestUpdateTicket
{
    public UpdateTicket issue;

    public RequestUpdateTicket()
    {
    }

    public RequestUpdateTicket(Ticket ticket)
    {
        issue = new UpdateTicket(ticket);
    }
}
