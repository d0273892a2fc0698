using Microsoft.Win32.SafeHandles;

namespace Coilfall.Engine.UI;

/// <summary>
/// The bytes of a font file as <see cref="TrueTypeFile"/> reads them: either the whole file in
/// memory, or the file on disk, of which the ranges asked to be kept (the small tables layout
/// reads again and again) are read once and held, and anything else (a glyph's header) is read
/// when asked. Text layout needs a few kilobytes of a font of nearly a megabyte, so a run that
/// never draws glyphs does not hold the whole file.
/// </summary>
internal sealed class FontBytes : IDisposable
{
    private readonly byte[]? whole;
    private readonly SafeFileHandle? file;
    private readonly List<(long Start, byte[] Bytes)> kept = new();

    private FontBytes(byte[]? whole, SafeFileHandle? file, long length)
    {
        this.whole = whole;
        this.file = file;
        Length = length;
    }

    public long Length { get; }

    public static FontBytes Of(byte[] data) => new(data ?? throw new ArgumentNullException(nameof(data)), null, data.Length);

    public static FontBytes Open(string path)
    {
        SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return new FontBytes(null, handle, RandomAccess.GetLength(handle));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Reads a range once and serves it from memory from then on (a file's part beyond its end is not kept).</summary>
    public void Keep(long start, long length)
    {
        if (whole is not null || start < 0 || length <= 0 || start >= Length)
        {
            return;
        }
        var bytes = new byte[Math.Min(length, Length - start)];
        ReadExactly(bytes, start);
        kept.Add((start, bytes));
    }

    /// <summary>
    /// <paramref name="length"/> bytes at <paramref name="at"/>; a range outside the file throws
    /// <see cref="ArgumentOutOfRangeException"/>, as slicing the whole file's array does.
    /// </summary>
    public ReadOnlySpan<byte> Slice(long at, int length)
    {
        if (whole is not null)
        {
            return whole.AsSpan(checked((int)at), length);
        }
        foreach ((long start, byte[] bytes) in kept)
        {
            if (at >= start && at + length <= start + bytes.Length)
            {
                return bytes.AsSpan((int)(at - start), length);
            }
        }
        if (at < 0 || length < 0 || at + length > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(at), $"bytes {at} to {at + length} are outside the font file of {Length} bytes");
        }
        var read = new byte[length];
        ReadExactly(read, at);
        return read;
    }

    /// <summary>The whole file (read from disk when it is not held already).</summary>
    public byte[] ReadAll()
    {
        if (whole is not null)
        {
            return whole;
        }
        var bytes = new byte[Length];
        ReadExactly(bytes, 0);
        return bytes;
    }

    private void ReadExactly(Span<byte> into, long at)
    {
        int done = 0;
        while (done < into.Length)
        {
            int read = RandomAccess.Read(file!, into[done..], at + done);
            if (read <= 0)
            {
                throw new IOException("the font file became shorter while it was read");
            }
            done += read;
        }
    }

    public void Dispose() => file?.Dispose();
}
