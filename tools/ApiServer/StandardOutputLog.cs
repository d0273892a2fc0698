using System.Text;

namespace Coilfall.Tools.ApiServer;

/// <summary>
/// The server's log on standard output, each batch of lines in one write. The console's own writer
/// hands its stream a few hundred characters at a time, which under load costs a system call (and
/// a wake-up of whatever reads the terminal or pipe) for every line or two. The bytes are the
/// same as the console's: its encoding, the line end after the last line.
/// </summary>
internal sealed class StandardOutputLog
{
    private readonly Stream output = Console.OpenStandardOutput();
    private readonly Encoding encoding = Console.OutputEncoding;
    private byte[] buffer = new byte[16 * 1024];

    /// <summary>Writes <paramref name="lines"/> and a line end. Called by the log's one writer only, so the buffer is its own.</summary>
    public void Write(string lines)
    {
        int needed = encoding.GetMaxByteCount(lines.Length + 1);
        if (buffer.Length < needed)
        {
            buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        }
        int length = encoding.GetBytes(lines, buffer);
        length += encoding.GetBytes(Environment.NewLine, buffer.AsSpan(length));
        output.Write(buffer, 0, length);
    }
}
