using System.Globalization;

namespace Orvel;

/// <summary>What one fetch of the open tickets brought: the tickets, or the tracker's error.</summary>
public sealed record OpenTicketResult(IReadOnlyList<OpenTicket> Tickets, int TotalCount, string? Error)
{
    public bool Succeeded => Error is null;

    /// <summary>One line for the group's header row: "2 open tickets", "100 of 132 open tickets", or the error.</summary>
    public string Summary =>
        Error is not null ? Error
        : TotalCount > Tickets.Count ? string.Create(CultureInfo.InvariantCulture, $"{Tickets.Count} of {TotalCount} open tickets")
        : Tickets.Count == 1 ? "1 open ticket"
        : string.Create(CultureInfo.InvariantCulture, $"{Tickets.Count} open tickets");
}
