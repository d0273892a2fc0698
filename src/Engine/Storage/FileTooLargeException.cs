namespace Coilfall.Engine.Storage;

/// <summary>A file from outside held more bytes than its reader accepts, so it was not read into memory.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, long limit)
        : base($"{path} is larger than {limit} bytes (at least {length}): it is not read")
    {
        Path = path;
        Length = length;
        Limit = limit;
    }

    public string Path { get; }

    /// <summary>The length seen (for a file that grew while read, the bytes read so far).</summary>
    public long Length { get; }

    public long Limit { get; }
}
