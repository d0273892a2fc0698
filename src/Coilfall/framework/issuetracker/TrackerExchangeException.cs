namespace QV.Redmine;

/// <summary>A failed exchange with the tracker; its message is safe to show (the key is masked).</summary>
public sealed class TrackerExchangeException : Exception
{
    public TrackerExchangeException(string message)
        : base(message)
    {
    }

    public TrackerExchangeException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public TrackerExchangeException()
    {
    }
}
