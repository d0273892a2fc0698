namespace QV.Redmine;

/// <summary>One page of the project's tickets, with the tracker's paging figures.</summary>
public sealed class TicketList
{
    public Ticket[] issues = [];
    public int total_count;
    public int offset;
    public int limit;
}
