namespace Coilfall.Engine.Platform;

/// <summary>
/// Where the program finds its content and keeps its data. The data folder follows the XDG base
/// directory rules unless the command line names one.
/// </summary>
public static class EnginePaths
{
    private static string? dataFolder;
    private static string? contentFolder;
    private static string? streamingAssetsFolder;

    /// <summary>The folder for the key-value store, caches, analytics files and the log.</summary>
    public static string DataFolder
    {
        get => dataFolder ??= DefaultDataFolder();
        set => dataFolder = Path.GetFullPath(value);
    }

    /// <summary>The folder that holds configuration assets, scenes, templates, pictures and sounds.</summary>
    public static string ContentFolder
    {
        get => contentFolder ??= FindContentFolder();
        set => contentFolder = Path.GetFullPath(value);
    }

    /// <summary>The read-only folder of files shipped with the content as they are (bundles among them): content/StreamingAssets.</summary>
    public static string StreamingAssetsFolder
    {
        get => streamingAssetsFolder ?? Path.Combine(ContentFolder, "StreamingAssets");
        set => streamingAssetsFolder = Path.GetFullPath(value);
    }

    public static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(xdg, "coilfall");
    }

    /// <summary>
    /// The user's cache folder for this program (XDG's cache home): what is kept there only makes the
    /// program faster and may be deleted at any time.
    /// </summary>
    public static string DefaultCacheFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = Path.Combine(home, ".cache");
        }
        return Path.Combine(xdg, "coilfall");
    }

    private static string FindContentFolder()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable("COILFALL_CONTENT");
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        // Running from a build folder inside the repository: walk up to the repository's content/.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Coilfall.sln")))
            {
                return candidate;
            }
        }
        return beside;
    }

    /// <summary>Resolves a content-relative path and refuses one that would leave the content folder.</summary>
    public static string ContentPath(string relative)
    {
        string root = Path.GetFullPath(ContentFolder);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"content path leaves the content folder: {relative}", nameof(relative));
        }
        return full;
    }
}
