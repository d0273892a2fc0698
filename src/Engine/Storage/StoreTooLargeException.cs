namespace Coilfall.Engine.Storage;

/// <summary>A flush refused because the store would grow past what an open accepts; the store file on disk is unchanged.</summary>
public sealed class StoreTooLargeException : IOException
{
    public StoreTooLargeException(string message)
        : base(message)
    {
    }
}
