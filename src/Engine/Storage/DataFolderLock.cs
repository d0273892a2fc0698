using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Coilfall.Engine.Storage;

/// <summary>
/// An exclusive lock on a data folder, held for as long as this object lives (normally the whole
/// process). Every program that opens a data folder takes it before reading the store, so no two
/// of them ever write one store. It is an operating-system lock, released by the system when the
/// process ends in any way: a crash never leaves a stale lock behind.
/// </summary>
/// <remarks>
/// Where flock exists the lock is on the folder itself, opened as a descriptor: a lock on a file
/// inside it would be lost the moment someone deleted that file, and the next program would
/// create a fresh one and lock that. The file "coilfall.lock" is still made and locked beside it,
/// so that a build which only knows the file still sees the folder as busy; it also shows the
/// folder can be written. Elsewhere the lock is the file alone, opened without sharing.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "coilfall.lock";

    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly SafeFileHandle? folderHandle;
    private readonly FileStream stream;

    private DataFolderLock(string folder, SafeFileHandle? folderHandle, FileStream stream)
    {
        Folder = folder;
        this.folderHandle = folderHandle;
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

    /// <summary>The one-line message for a folder another program holds.</summary>
    public static string BusyMessage(string folder) => $"the data folder {Path.GetFullPath(folder)} is in use by another Coilfall";

    /// <summary>Takes the lock without waiting. <paramref name="reason"/> says why when it was not taken.</summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string? reason)
    {
        held = null;
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        bool flock = PosixCalls.Available;
        SafeFileHandle? folderHandle = null;
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"the data folder {full} cannot be locked: {e.Message}";
            return Outcome.Unavailable;
        }
        if (flock && LockFolder(full, out folderHandle, out reason) is Outcome refused)
        {
            return refused;
        }
        FileStream stream;
        try
        {
            // Where the lock is taken with flock, the stream itself shares, so that .NET's own
            // advisory lock and ours never disagree.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, flock ? FileShare.ReadWrite : FileShare.None);
        }
        // .NET takes its own advisory lock on opening; it fails with the sharing error (or, on Unix, the errno) when another holds ours.
        catch (IOException e) when (e.HResult is SharingViolation or PosixCalls.WouldBlock or PosixCalls.WouldBlockBsd)
        {
            folderHandle?.Dispose();
            reason = BusyMessage(full);
            return Outcome.Busy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            folderHandle?.Dispose();
            reason = $"the data folder {full} cannot be locked: {e.Message}";
            return Outcome.Unavailable;
        }
        if (flock)
        {
            int error = PosixCalls.Flock(stream.SafeFileHandle, PosixCalls.LockExclusive | PosixCalls.LockNonBlocking);
            if (error != 0)
            {
                stream.Dispose();
                folderHandle?.Dispose();
                bool busy = error is PosixCalls.WouldBlock or PosixCalls.WouldBlockBsd;
                reason = busy ? BusyMessage(full) : $"the data folder {full} cannot be locked: {Marshal.GetPInvokeErrorMessage(error)}";
                return busy ? Outcome.Busy : Outcome.Unavailable;
            }
        }
        held = new DataFolderLock(full, folderHandle, stream);
        reason = null;
        return Outcome.Acquired;
    }

    /// <summary>Locks the folder's own descriptor; null when locked, else the outcome to report.</summary>
    private static Outcome? LockFolder(string full, out SafeFileHandle? handle, out string? reason)
    {
        handle = PosixCalls.Open(full, PosixCalls.ReadOnly | PosixCalls.CloseOnExec, out int error);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            handle = null;
            reason = $"the data folder {full} cannot be locked: {Marshal.GetPInvokeErrorMessage(error)}";
            return Outcome.Unavailable;
        }
        error = PosixCalls.Flock(handle, PosixCalls.LockExclusive | PosixCalls.LockNonBlocking);
        if (error == 0)
        {
            reason = null;
            return null;
        }
        handle.Dispose();
        handle = null;
        if (error is PosixCalls.WouldBlock or PosixCalls.WouldBlockBsd)
        {
            reason = BusyMessage(full);
            return Outcome.Busy;
        }
        reason = $"the data folder {full} cannot be locked: {Marshal.GetPInvokeErrorMessage(error)}";
        return Outcome.Unavailable;
    }

    /// <summary>Releases the lock (the operating system does the same when the process ends).</summary>
    public void Dispose()
    {
        stream.Dispose();
        folderHandle?.Dispose();
    }
}
