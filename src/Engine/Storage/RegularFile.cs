using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Coilfall.Engine.Storage;

/// <summary>
/// Reads a file that came from outside the program: only a regular file, and only up to a size.
/// A FIFO would block the open until someone writes to it, a device such as /dev/zero never ends,
/// and a huge file would be read whole into memory; each is refused with an <see cref="IOException"/>
/// that names the path. On Linux the file is opened without blocking and its type is checked on the
/// open handle, so a file swapped for a FIFO between a check and the open cannot hang the reader.
/// </summary>
public static class RegularFile
{
    /// <summary>The bytes of <paramref name="path"/>, at most <paramref name="maxBytes"/> of them.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using FileStream stream = Open(path);
        long length = stream.Length;
        if (length > maxBytes)
        {
            throw TooLarge(path, maxBytes);
        }
        // The length can change while reading: read one byte past the cap to see a file that grew.
        byte[] buffer = new byte[Math.Min(length, maxBytes) + (length < maxBytes ? 1 : 0)];
        int total = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (total > maxBytes)
        {
            throw TooLarge(path, maxBytes);
        }
        if (total == buffer.Length && stream.ReadByte() >= 0)
        {
            throw TooLarge(path, maxBytes);
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>The text (UTF-8, a byte order mark skipped) of <paramref name="path"/>, at most <paramref name="maxBytes"/> bytes of it.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        ReadOnlySpan<byte> text = bytes.AsSpan();
        if (text.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }
        return Encoding.UTF8.GetString(text);
    }

    /// <summary>Opens <paramref name="path"/> for reading when it is a regular file (a link to one included).</summary>
    public static FileStream Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            throw new IOException($"{path} is a folder, not a file");
        }
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        }
        int fd = Native.open(path, Native.ReadOnly | Native.NoBlock | Native.NoTerminal | Native.CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Native.NoEntry)
            {
                throw new FileNotFoundException($"{path} does not exist", path);
            }
            if (errno == Native.AccessDenied)
            {
                throw new UnauthorizedAccessException($"{path} may not be read");
            }
            throw new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var status = new byte[Native.StatxSize];
            if (Native.statx(fd, "", Native.EmptyPath, Native.WantType, status) != 0)
            {
                throw new IOException($"{path} cannot be examined: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            }
            int type = BitConverter.ToUInt16(status, Native.ModeOffset) & Native.TypeMask;
            if (type != Native.Regular)
            {
                throw new IOException($"{path} is {Describe(type)}, not a regular file: it is not read");
            }
            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static IOException TooLarge(string path, long maxBytes) =>
        new($"{path} is larger than {maxBytes} bytes: it is not read");

    private static string Describe(int type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        0x4000 => "a folder",
        _ => "not a plain file",
    };

    private static class Native
    {
        public const int ReadOnly = 0;
        public const int NoTerminal = 0x100;
        public const int NoBlock = 0x800;
        public const int CloseOnExec = 0x80000;
        public const int NoEntry = 2;
        public const int AccessDenied = 13;

        // statx's record has the same layout on every Linux architecture, unlike stat's.
        public const int EmptyPath = 0x1000;
        public const uint WantType = 0x1;
        public const int StatxSize = 256;
        public const int ModeOffset = 28;
        public const int TypeMask = 0xF000;
        public const int Regular = 0x8000;

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] status);
    }
}
