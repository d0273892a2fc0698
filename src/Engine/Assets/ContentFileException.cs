using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Assets;

/// <summary>
/// A content file that cannot be used, located: the file (relative to the content folder), the
/// position inside it (a line and byte of JSON, a member of an object tree, a byte of a picture) and
/// the reason.
/// </summary>
public sealed class ContentFileException : IOException
{
    public ContentFileException(string path, string position, string reason, Exception? inner = null)
        : base($"{Shown(path)}, {position}: {reason}", inner)
    {
        File = Shown(path);
        Position = position;
        Reason = reason;
    }

    /// <summary>The file as the content folder names it, for example "content/Stage/Stage001.json".</summary>
    public string File { get; }

    public string Position { get; }

    public string Reason { get; }

    /// <summary>The innermost located content error in <paramref name="error"/>'s chain, or null.</summary>
    public static ContentFileException? Find(Exception? error)
    {
        ContentFileException? found = null;
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            if (e is ContentFileException located)
            {
                found = located;
            }
        }
        return found;
    }

    /// <summary>A content path as a user finds it in the repository: "content/…" with forward slashes.</summary>
    private static string Shown(string path)
    {
        if (path.StartsWith("content/", StringComparison.Ordinal) || !Path.IsPathRooted(path))
        {
            return path.Replace('\\', '/');
        }
        string relative = Path.GetRelativePath(EnginePaths.ContentFolder, path);
        return relative.StartsWith("..", StringComparison.Ordinal) ? path : "content/" + relative.Replace('\\', '/');
    }
}
