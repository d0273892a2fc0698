namespace Coilfall.Tools.TicketCli;

/// <summary>A command line that cannot be run; its message says what to change.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }

    public UsageException()
    {
    }

    public UsageException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
