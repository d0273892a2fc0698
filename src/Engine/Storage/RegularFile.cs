using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Coilfall.Engine.Storage;

/// <summary>
/// Reads files that come from outside the program (the store, configuration, scripts, key files,
/// workbooks) safely: only a regular file is read, and never more than a stated number of bytes.
/// A FIFO would block the reader for good and a device such as /dev/zero never ends, so both are
/// refused before a byte is read, whether named directly or through a symbolic link.
/// </summary>
/// <remarks>
/// The file is opened without blocking and then asked what it is, so there is no moment between
/// a check and the open in which it could be swapped for something else.
/// </remarks>
public static class RegularFile
{
    private const int NoSuchFile = 2; // ENOENT
    private const int NotPermitted = 1; // EPERM
    private const int AccessDenied = 13; // EACCES
    private const int NotAFolder = 20; // ENOTDIR

    /// <summary>Opens <paramref name="path"/> for reading when it is a regular file.</summary>
    /// <exception cref="FileNotFoundException">Nothing is at <paramref name="path"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="NotARegularFileException">It is a folder, a FIFO, a device or a socket.</exception>
    /// <exception cref="IOException">The file cannot be opened for another reason.</exception>
    public static SafeFileHandle OpenRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!PosixCalls.Available)
        {
            if (Directory.Exists(path))
            {
                throw new NotARegularFileException(path, "a folder");
            }
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException("The path holds a NUL character.", nameof(path));
        }
        SafeFileHandle handle = PosixCalls.Open(path, PosixCalls.ReadOnly | PosixCalls.NonBlocking | PosixCalls.CloseOnExec | PosixCalls.NoControllingTerminal, out int error);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            string message = $"{path}: {Marshal.GetPInvokeErrorMessage(error)}";
            throw error switch
            {
                NoSuchFile or NotAFolder => new FileNotFoundException($"{path} does not exist", path),
                AccessDenied or NotPermitted => new UnauthorizedAccessException(message),
                _ => new IOException(message),
            };
        }
        int type = PosixCalls.FileType(handle, out error);
        if (!PosixCalls.IsRegular(type))
        {
            handle.Dispose();
            if (type < 0)
            {
                throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(error)}");
            }
            throw new NotARegularFileException(path, PosixCalls.TypeName(type));
        }
        return handle;
    }

    /// <summary>A stream over the regular file <paramref name="path"/>, for readers that take their own measure of it.</summary>
    /// <exception cref="IOException">See <see cref="OpenRead"/>.</exception>
    public static FileStream Open(string path) => new(OpenRead(path), FileAccess.Read, bufferSize: 1);

    /// <summary>The whole of the regular file <paramref name="path"/>, when it holds at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileTooLargeException">The file holds more than <paramref name="maxBytes"/> bytes.</exception>
    /// <exception cref="IOException">See <see cref="OpenRead"/>.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength);
        using SafeFileHandle handle = OpenRead(path);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes)
        {
            throw new FileTooLargeException(path, length, maxBytes);
        }
        // The length is a first guess only: the file may grow while it is read, so the cap is kept on what is read.
        byte[] buffer = new byte[Math.Max(length, 0)];
        long read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (read == maxBytes)
                {
                    Span<byte> probe = stackalloc byte[1];
                    if (RandomAccess.Read(handle, probe, read) > 0)
                    {
                        throw new FileTooLargeException(path, read + 1, maxBytes);
                    }
                    return buffer;
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(4096, (long)buffer.Length * 2)));
            }
            int got = RandomAccess.Read(handle, buffer.AsSpan((int)read), read);
            if (got == 0)
            {
                return read == buffer.Length ? buffer : buffer[..(int)read];
            }
            read += got;
        }
    }

    /// <summary>The regular file <paramref name="path"/> as UTF-8 text (a byte-order mark dropped), when it holds at most <paramref name="maxBytes"/> bytes.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        ReadOnlySpan<byte> bytes = ReadAllBytes(path, maxBytes);
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }
        return Encoding.UTF8.GetString(bytes);
    }
}
