namespace Coilfall.Engine.Storage;

/// <summary>
/// The key-value store's folder or file cannot be used: the folder is a file or cannot be created,
/// the store file is a folder, too large or unreadable, or the store was opened in memory only.
/// <see cref="Exception.Message"/> is one line meant for the player and the log.
/// </summary>
public sealed class StoreUnavailableException : IOException
{
    public StoreUnavailableException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
