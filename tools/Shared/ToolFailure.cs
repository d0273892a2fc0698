namespace Coilfall.Tools;

/// <summary>A tool's work that cannot be done; the message is what the user reads (exit 1).</summary>
internal sealed class ToolFailure : Exception
{
    public ToolFailure(string message)
        : base(message)
    {
    }

    public ToolFailure()
    {
    }

    public ToolFailure(string message, Exception inner)
        : base(message, inner)
    {
    }
}
