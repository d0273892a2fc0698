using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Coilfall.Engine.Storage;

/// <summary>
/// The few C library calls the storage layer needs beyond what .NET offers: opening without
/// blocking (a FIFO would hang an ordinary open), asking a descriptor what kind of file it is, and
/// locking a folder. Linux, macOS and FreeBSD only; callers check <see cref="Available"/>.
/// </summary>
internal static class PosixCalls
{
    public const int ReadOnly = 0;
    public const int LockExclusive = 2;
    public const int LockNonBlocking = 4;
    public const int WouldBlock = 11; // EWOULDBLOCK on Linux
    public const int WouldBlockBsd = 35; // on macOS and the BSDs

    private const int FileTypeMask = 0xF000; // S_IFMT
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;

    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>O_NONBLOCK: opening a FIFO returns at once instead of waiting for a writer.</summary>
    public static int NonBlocking => OperatingSystem.IsLinux() ? 0x800 : 0x4;

    /// <summary>O_CLOEXEC: a program this one starts does not inherit the descriptor (nor a lock on it).</summary>
    public static int CloseOnExec => OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0x100000;

    /// <summary>O_NOCTTY: opening a terminal never makes it this process's controlling terminal.</summary>
    public static int NoControllingTerminal => OperatingSystem.IsLinux() ? 0x100 : 0x8000;

    /// <summary>Opens <paramref name="path"/>; an invalid handle with <paramref name="error"/> (errno) when it fails.</summary>
    public static SafeFileHandle Open(string path, int flags, out int error)
    {
        int fd = Native.open(path, flags);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return new SafeFileHandle(fd, ownsHandle: fd >= 0);
    }

    /// <summary>flock(2) on the descriptor; 0 or the errno.</summary>
    public static int Flock(SafeFileHandle handle, int operation) =>
        Native.flock(handle, operation) == 0 ? 0 : Marshal.GetLastPInvokeError();

    /// <summary>The file type bits (S_IFMT) of an open descriptor, or -1 with <paramref name="error"/> set.</summary>
    public static int FileType(SafeFileHandle handle, out int error)
    {
        Span<byte> status = stackalloc byte[256];
        int result;
        int modeOffset;
        if (OperatingSystem.IsLinux())
        {
            // statx has one layout on every Linux architecture, unlike struct stat.
            const int EmptyPath = 0x1000;
            const uint TypeMask = 0x1;
            result = Native.statx(handle, "", EmptyPath, TypeMask, ref MemoryMarshal.GetReference(status));
            modeOffset = 28;
        }
        else
        {
            result = Native.fstat(handle, ref MemoryMarshal.GetReference(status));
            modeOffset = OperatingSystem.IsMacOS() ? 4 : 24;
        }
        if (result != 0)
        {
            error = Marshal.GetLastPInvokeError();
            return -1;
        }
        error = 0;
        return BitConverter.ToUInt16(status.Slice(modeOffset, 2)) & FileTypeMask;
    }

    public static bool IsRegular(int type) => type == RegularType;

    public static bool IsFolder(int type) => type == FolderType;

    /// <summary>A name for the file type bits, for messages.</summary>
    public static string TypeName(int type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        FolderType => "a folder",
        0x6000 => "a block device",
        RegularType => "a regular file",
        0xA000 => "a symbolic link",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int flock(SafeFileHandle fd, int operation);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int statx(SafeFileHandle dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fstat(SafeFileHandle fd, ref byte buffer);
    }
}
