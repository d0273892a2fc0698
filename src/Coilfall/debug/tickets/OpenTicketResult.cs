namespace Orvel;

/// <summary>What one fetch of the open tickets brought: the tickets, or the tracker's error.</summary>
public sealed record OpenTicketResult(IReadOnlyList<OpenTicket> Tickets, int TotalCount, string? Error)
{
    public bool Succeeded => Error is null;
}
