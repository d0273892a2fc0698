using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Coilfall.Tools.ApiServer;

/// <summary>
/// The server's log lines, written in order by one background writer, so that a slow sink (a
/// terminal, a pipe) never holds up a request and concurrent requests never queue on its lock.
/// Entries are formatted by the writer too: a request pays only for handing its entry over. Lines
/// reach it in batches, a few milliseconds late, in one call separated by line feeds.
/// </summary>
public sealed class ServerLog : IAsyncDisposable
{
    private const int MaxBatch = 1024;

    // How long the writer lets lines gather before it writes them; a person reading sees no delay.
    private static readonly TimeSpan Gather = TimeSpan.FromMilliseconds(20);

    private readonly Action<string>? sink;
    private readonly Channel<object> entries = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;
    private long queued;
    private long written;

    public ServerLog(Action<string>? sink)
    {
        this.sink = sink;
        writer = sink is null ? Task.CompletedTask : Task.Run(WriteAsync);
    }

    /// <summary>Whether anything listens; without a sink nothing is formatted or kept.</summary>
    public bool IsOn => sink is not null;

    public void Write(string line) => Enqueue(line);

    /// <summary>Hands over a request's entry; the writer formats it.</summary>
    public void Write(RequestLogEntry entry) => Enqueue(entry);

    /// <summary>Waits until every entry handed over so far has reached the sink.</summary>
    public void Flush()
    {
        long target = Interlocked.Read(ref queued);
        var spin = new SpinWait();
        while (Interlocked.Read(ref written) < target && !writer.IsCompleted)
        {
            spin.SpinOnce();
        }
    }

    public async ValueTask DisposeAsync()
    {
        entries.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }

    private void Enqueue(object entry)
    {
        if (sink is null)
        {
            return;
        }
        Interlocked.Increment(ref queued);
        if (!entries.Writer.TryWrite(entry))
        {
            // Closed: the server is stopping and the entry has nowhere to go.
            Interlocked.Increment(ref written);
        }
    }

    private async Task WriteAsync()
    {
        ChannelReader<object> reader = entries.Reader;
        var batch = new StringBuilder();
        var scratch = new ArrayBufferWriter<byte>(1024);
        using var json = new Utf8JsonWriter(scratch);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // Lines go out together, a moment after the first of them: one write instead of one
            // each, so a terminal never sets the pace and a busy server wakes its writer rarely.
            await Task.Delay(Gather).ConfigureAwait(false);
            batch.Clear();
            int count = 0;
            while (count < MaxBatch && reader.TryRead(out object? entry))
            {
                if (count > 0)
                {
                    batch.Append('\n');
                }
                if (entry is RequestLogEntry request)
                {
                    request.AppendTo(batch, scratch, json);
                }
                else
                {
                    batch.Append((string)entry);
                }
                count++;
            }
            try
            {
                sink!(batch.ToString());
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed terminal must not stop the server.
            }
            Interlocked.Add(ref written, count);
        }
    }
}
