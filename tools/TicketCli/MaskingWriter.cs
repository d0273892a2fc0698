using System.Text;
using QV.Redmine;

namespace Coilfall.Tools.TicketCli;

/// <summary>
/// Everything the command prints passes through here: each line is masked whole (the key in every
/// form the tracker may echo it, see <see cref="SecretMask"/>) before it reaches the terminal, so a
/// ticket's subject or description that holds the key never shows it.
/// </summary>
public sealed class MaskingWriter : TextWriter
{
    private readonly TextWriter inner;
    private readonly Func<string> secret;
    private readonly StringBuilder line = new();

    /// <param name="secret">The key, read when a line is written (it is known only once the command line is read).</param>
    public MaskingWriter(TextWriter inner, Func<string> secret)
    {
        this.inner = inner;
        this.secret = secret;
    }

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        line.Append(value);
        if (value == '\n')
        {
            WriteLineOut();
        }
    }

    public override void Write(string? value)
    {
        if (value is null)
        {
            return;
        }
        int start = 0;
        for (int newline = value.IndexOf('\n', StringComparison.Ordinal); newline >= 0; newline = value.IndexOf('\n', start))
        {
            line.Append(value, start, newline + 1 - start);
            WriteLineOut();
            start = newline + 1;
        }
        line.Append(value, start, value.Length - start);
    }

    public override void Flush()
    {
        if (line.Length > 0)
        {
            WriteLineOut();
        }
        inner.Flush();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Flush();
        }
        base.Dispose(disposing);
    }

    private void WriteLineOut()
    {
        inner.Write(SecretMask.Apply(line.ToString(), secret()));
        line.Clear();
    }
}
