namespace Coilfall.Engine.Storage;

/// <summary>A file from outside was a folder, a FIFO, a device or a socket, so it was not read.</summary>
public sealed class NotARegularFileException : IOException
{
    public NotARegularFileException(string path, string kind)
        : base($"{path} is {kind}, not a regular file")
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }

    /// <summary>What the path turned out to be ("a FIFO", "a character device", ...).</summary>
    public string Kind { get; }
}
