using System.Text;

namespace Coilfall.Engine.Diagnostics;

/// <summary>
/// A text writer over another that never throws: a closed standard stream, a full disk or a pipe
/// whose reader went away loses the text but never the program. The first failure is kept so the
/// program can say once, elsewhere, what was lost.
/// </summary>
public sealed class ForgivingTextWriter : TextWriter
{
    private readonly TextWriter inner;
    private Exception? failure;

    public ForgivingTextWriter(TextWriter inner) => this.inner = inner;

    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine
    {
        get => inner.NewLine;
        set => inner.NewLine = value;
    }

    /// <summary>The first write that failed, or null while every write went through.</summary>
    public Exception? Failure => Volatile.Read(ref failure);

    public override void Write(char value) => Guard(value, static (w, v) => w.Write(v));

    public override void Write(char[] buffer, int index, int count) => Guard((buffer, index, count), static (w, v) => w.Write(v.buffer, v.index, v.count));

    public override void Write(string? value) => Guard(value, static (w, v) => w.Write(v));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        try
        {
            inner.Write(buffer);
        }
        catch (Exception e) when (IsLoss(e))
        {
            Note(e);
        }
    }

    public override void WriteLine() => Guard(0, static (w, _) => w.WriteLine());

    public override void WriteLine(string? value) => Guard(value, static (w, v) => w.WriteLine(v));

    public override void WriteLine(ReadOnlySpan<char> buffer)
    {
        try
        {
            inner.WriteLine(buffer);
        }
        catch (Exception e) when (IsLoss(e))
        {
            Note(e);
        }
    }

    public override void Flush() => Guard(0, static (w, _) => w.Flush());

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Guard(0, static (w, _) => w.Dispose());
        }
        base.Dispose(disposing);
    }

    private void Guard<T>(T value, Action<TextWriter, T> write)
    {
        try
        {
            write(inner, value);
        }
        catch (Exception e) when (IsLoss(e))
        {
            Note(e);
        }
    }

    // A closed descriptor comes back as "access denied" (EBADF), a full disk or a broken pipe as an I/O error.
    private static bool IsLoss(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    private void Note(Exception e) => Interlocked.CompareExchange(ref failure, e, null);
}
