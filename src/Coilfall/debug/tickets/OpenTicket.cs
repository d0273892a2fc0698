namespace Orvel;

/// <summary>One open ticket as the debug tools list it.</summary>
public readonly record struct OpenTicket(int Id, string Status, string Subject)
{
    /// <summary>The row text: "#12 [In Progress] Magnet sticks to the port".</summary>
    public string Label => $"#{Id} [{Status}] {Subject}";
}
