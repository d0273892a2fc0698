using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hashing;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Web;

/// <summary>
/// Downloaded files on disk, keyed by URL and a 16-byte version hash. A file is stored under
/// ROOT/&lt;hash of the URL&gt;/&lt;version&gt;.cache, both in hexadecimal, so no URL or version can
/// name a path outside the cache. Downloads are written to ROOT/partial first and enter the cache
/// only by <see cref="Admit"/>, once complete and checked, through an atomic rename: a cut or
/// killed download never leaves an entry. Storing a version of a URL drops its older versions.
/// </summary>
public sealed class DownloadCache
{
    public const string DefaultFolderName = "DownloadCache";
    private const string PartialFolderName = "partial";
    private const string Extension = ".cache";

    public DownloadCache(string root)
    {
        Root = Path.GetFullPath(root);
        // A cache whose folder cannot be made (a file in its way, a read-only disk) can still be
        // asked what it holds without raising; a download into it fails when it starts.
        try
        {
            Directory.CreateDirectory(PartialFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"download cache folder {PartialFolder} cannot be made: {e.Message}");
        }
    }

    /// <summary>The cache in the engine's data folder.</summary>
    public static DownloadCache Default => new(Path.Combine(EnginePaths.DataFolder, DefaultFolderName));

    public string Root { get; }

    private string PartialFolder => Path.Combine(Root, PartialFolderName);

    /// <summary>Whether the cache holds <paramref name="url"/> in <paramref name="version"/>.</summary>
    public bool IsCached(string url, ReadOnlySpan<byte> version) => File.Exists(PathOf(url, version));

    /// <summary>The stored file of <paramref name="url"/> in <paramref name="version"/>, or none.</summary>
    public string? TryGetPath(string url, ReadOnlySpan<byte> version)
    {
        string path = PathOf(url, version);
        return File.Exists(path) ? path : null;
    }

    /// <summary>A fresh file name for a download in progress; it is not part of the cache.</summary>
    public string NewPartialPath()
    {
        Directory.CreateDirectory(PartialFolder);
        return Path.Combine(PartialFolder, Guid.NewGuid().ToString("N") + ".part");
    }

    /// <summary>
    /// Moves the finished download <paramref name="partialPath"/> into the cache as <paramref name="url"/>
    /// in <paramref name="version"/> when its size agrees with <paramref name="expectedSize"/> (when that
    /// is above 0) and <paramref name="isComplete"/> accepts it; otherwise deletes it. Gives the stored
    /// path, or none with <paramref name="why"/>.
    /// </summary>
    public string? Admit(string url, ReadOnlySpan<byte> version, string partialPath, long expectedSize, Func<string, (bool Ok, string Why)> isComplete, out string why)
    {
        string target = PathOf(url, version);
        try
        {
            string partial = Path.GetFullPath(partialPath);
            if (!IsInside(partial, PartialFolder))
            {
                why = "the download is not a file of this cache";
                return null;
            }
            long size = new FileInfo(partial).Length;
            if (expectedSize > 0 && size != expectedSize)
            {
                why = $"the download has {size} bytes, the catalogue says {expectedSize}";
                File.Delete(partial);
                return null;
            }
            (bool ok, string reason) = isComplete(partial);
            if (!ok)
            {
                why = reason;
                File.Delete(partial);
                return null;
            }
            string folder = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(folder);
            File.Move(partial, target, overwrite: true);
            foreach (string older in Directory.EnumerateFiles(folder, "*" + Extension))
            {
                if (!string.Equals(older, target, StringComparison.Ordinal))
                {
                    TryDelete(older);
                }
            }
            why = "";
            return target;
        }
        catch (IOException e)
        {
            why = e.Message;
            TryDelete(partialPath);
            return null;
        }
    }

    /// <summary>Forgets every version of <paramref name="url"/>.</summary>
    public void Remove(string url)
    {
        string folder = FolderOf(url);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Forgets <paramref name="url"/> in <paramref name="version"/> (a file found damaged), keeping nothing half-deleted.</summary>
    public void Delete(string url, ReadOnlySpan<byte> version) => TryDelete(PathOf(url, version));

    /// <summary>Deletes downloads left behind by runs that ended midway.</summary>
    public void DeleteLeftoverDownloads(TimeSpan olderThan)
    {
        if (!Directory.Exists(PartialFolder))
        {
            return;
        }
        foreach (string part in Directory.EnumerateFiles(PartialFolder, "*.part"))
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(part) > olderThan)
            {
                TryDelete(part);
            }
        }
    }

    /// <summary>Free bytes of the file system that holds <paramref name="path"/> (or would: the nearest folder that exists), or none when it cannot be told.</summary>
    public static long? FreeBytes(string path)
    {
        try
        {
            string? existing = Path.GetFullPath(path);
            while (existing is not null && !Directory.Exists(existing))
            {
                existing = Path.GetDirectoryName(existing);
            }
            return existing is null ? null : new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The file that holds (or would hold) <paramref name="url"/> in <paramref name="version"/>.</summary>
    public string PathOf(string url, ReadOnlySpan<byte> version)
    {
        if (version.Length != 16)
        {
            throw new ArgumentException("a version is 16 bytes", nameof(version));
        }
        string path = Path.Combine(FolderOf(url), Convert.ToHexStringLower(version) + Extension);
        // Hex names cannot leave the folder; the check keeps it so should the naming ever change.
        if (!IsInside(path, Root))
        {
            throw new InvalidOperationException("a cache path left the cache folder");
        }
        return path;
    }

    private string FolderOf(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Path.Combine(Root, Convert.ToHexStringLower(TextHash128.Compute(url)));
    }

    private static bool IsInside(string path, string folder)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetFullPath(folder);
        root = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"cache file {path} could not be deleted: {e.Message}");
        }
    }
}
