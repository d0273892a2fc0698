using System.Runtime.InteropServices;

namespace Coilfall.Engine.Storage;

/// <summary>
/// The file operations the key-value store relies on. The default works on the real file system;
/// a derived class can make any of them fail (a full disk, a read-only folder) to show what the
/// store and its callers do then.
/// </summary>
public class StoreFiles
{
    private static bool folderSyncUnavailable;

    public static StoreFiles Real { get; } = new();

    public virtual bool FileExists(string path) => File.Exists(path);

    public virtual bool FolderExists(string path) => Directory.Exists(path);

    public virtual void CreateFolder(string path) => Directory.CreateDirectory(path);

    public virtual long Length(string path) => new FileInfo(path).Length;

    /// <summary>The whole of <paramref name="path"/>, which must be a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public virtual byte[] ReadAll(string path, long maxBytes) => RegularFile.ReadAllBytes(path, maxBytes);

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/> and forces them to disk.</summary>
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/>, which must not exist.</summary>
    public virtual void MoveAside(string from, string to) => File.Move(from, to);

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Makes a rename inside <paramref name="folder"/> durable. Best effort: not every platform lets a folder be opened.</summary>
    public virtual void SyncFolder(string folder)
    {
        if (folderSyncUnavailable || (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()))
        {
            return;
        }
        try
        {
            int fd = Native.open(folder, 0);
            if (fd < 0)
            {
                return;
            }
            // A failed folder sync only weakens durability on power loss; the file itself is synced.
            _ = Native.fsync(fd);
            _ = Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            folderSyncUnavailable = true;
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
    }
}
