using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Coilfall.Engine.Storage;

/// <summary>
/// An exclusive lock on a data folder, held for as long as this object lives (normally the whole
/// process). It is an operating-system lock on the file "coilfall.lock" in the folder, so the system
/// releases it when the process ends in any way: a crash never leaves a stale lock behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "coilfall.lock";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11; // EWOULDBLOCK on Linux
    private const int WouldBlockBsd = 35; // on macOS and the BSDs
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    public string Folder { get; }

    /// <summary>The outcome of <see cref="TryAcquire"/>.</summary>
    public enum Outcome
    {
        Acquired,
        /// <summary>Another process holds the lock.</summary>
        Busy,
        /// <summary>The lock file cannot be created or opened (read-only folder, not a folder, ...).</summary>
        Unavailable,
    }

    /// <summary>Takes the lock without waiting. <paramref name="reason"/> says why when it was not taken.</summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string? reason)
    {
        held = null;
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        FileStream stream;
        bool flock = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
        try
        {
            Directory.CreateDirectory(full);
            // Where the lock is taken with flock below, the stream itself shares, so that .NET's own
            // advisory lock and ours never disagree.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, flock ? FileShare.ReadWrite : FileShare.None);
        }
        // .NET takes its own advisory lock on opening; it fails with the sharing error (or, on Unix, the errno) when another holds ours.
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock or WouldBlockBsd)
        {
            reason = $"the data folder {full} is in use by another Coilfall";
            return Outcome.Busy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"the data folder {full} cannot be locked: {e.Message}";
            return Outcome.Unavailable;
        }
        if (flock && Native.flock(stream.SafeFileHandle, LockExclusive | LockNonBlocking) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            stream.Dispose();
            if (error is WouldBlock or WouldBlockBsd)
            {
                reason = $"the data folder {full} is in use by another Coilfall";
                return Outcome.Busy;
            }
            reason = $"the data folder {full} cannot be locked: {Marshal.GetPInvokeErrorMessage(error)}";
            return Outcome.Unavailable;
        }
        held = new DataFolderLock(full, stream);
        reason = null;
        return Outcome.Acquired;
    }

    /// <summary>Releases the lock (the operating system does the same when the process ends).</summary>
    public void Dispose() => stream.Dispose();

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int flock(SafeFileHandle fd, int operation);
    }
}
