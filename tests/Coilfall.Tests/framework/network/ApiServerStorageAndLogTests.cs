using System.Text.Json.Nodes;
using Coilfall.Tools.ApiServer;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>The development server's user store behind its memory, and its background log.</summary>
public sealed class ApiServerStorageAndLogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-apistore-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void AUserEnteredBeforeARestartLogsInAfterItAndWrongPasswordsFailEitherWay()
    {
        var first = new UserStore(folder);
        (string uid, string pwd) = first.Enter("uuid-1");
        Assert.True(first.Check(uid, pwd));
        Assert.False(first.Check(uid, pwd + "x"));

        // A new store over the same file, as after a restart: the user comes from the file.
        var restarted = new UserStore(folder);
        Assert.False(restarted.Check(uid, pwd[..^1]));
        Assert.True(restarted.Check(uid, pwd));
        Assert.True(restarted.Check(uid, pwd));
        Assert.False(restarted.Check("0000000000000000", pwd));
        Assert.Equal(1, restarted.Count());
    }

    [Fact]
    public async Task EveryLineReachesTheSinkOnceAndFlushWaitsForThem()
    {
        var received = new List<string>();
        var log = new ServerLog(text =>
        {
            lock (received)
            {
                received.AddRange(text.Split('\n'));
            }
        });
        var response = new JsonObject { ["timestamp"] = 1, ["message"] = "", ["data"] = new JsonObject { ["uid"] = "7", ["pwd"] = "secret", ["res_ver"] = "2" } };
        Parallel.For(0, 2000, i =>
        {
            if (i % 2 == 0)
            {
                log.Write("line " + i);
            }
            else
            {
                log.Write(new RequestLogEntry(new HandledRequest("user/entry", i % 3 == 0, false, 0, ServerFault.None, 1.5), response));
            }
        });

        log.Flush();
        lock (received)
        {
            Assert.Equal(2000, received.Count);
            Assert.Equal(Enumerable.Range(0, 1000).Select(i => "line " + (2 * i)).Order(StringComparer.Ordinal), received.Where(l => l.StartsWith("line ", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
            Assert.Contains("POST user/entry sid=******** -> 0 1.50 ms {\"timestamp\":1,\"message\":\"\",\"data\":{\"uid\":\"7\",\"pwd\":\"********\",\"res_ver\":\"2\"}}", received);
            Assert.DoesNotContain(received, l => l.Contains("secret", StringComparison.Ordinal));
        }
        await log.DisposeAsync();
    }

    [Fact]
    public async Task ASinkThatFailsToWriteDoesNotStopTheLog()
    {
        int calls = 0;
        var log = new ServerLog(_ =>
        {
            if (Interlocked.Increment(ref calls) == 1)
            {
                throw new IOException("the terminal is gone");
            }
        });
        log.Write("lost");
        log.Flush();
        log.Write("kept");
        log.Flush();
        Assert.Equal(2, calls);
        await log.DisposeAsync();
    }
}
