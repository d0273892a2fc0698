using QV.Redmine;

namespace Coilfall.Tools.TicketCli;

/// <summary>The tracker's answer for one ticket: {"issue":{...}}.</summary>
public sealed class TicketAnswer
{
    public Ticket issue;
}
