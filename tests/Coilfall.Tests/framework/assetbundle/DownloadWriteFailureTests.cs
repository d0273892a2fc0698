using Coilfall.Engine.Web;
using Coilfall.Tests.Shared;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>A download whose file cannot be written, against a real server over TCP.</summary>
public sealed class DownloadWriteFailureTests
{
    // The fetch reads the next chunk while it writes the last one; a failed write must not wait for
    // that read, or a server that stops sending would hold the failure back for good.
    [RootFact]
    public void AFullDiskEndsTheDownloadAtOnceEvenWhenTheServerStopsSending()
    {
        string served = Path.Combine(Path.GetTempPath(), "coilfall-served-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(served);
        byte[] body = new byte[2 << 20];
        new Random(5).NextBytes(body);
        File.WriteAllBytes(Path.Combine(served, "big"), body);
        using var disk = new SmallTmpfs(256);
        using ContentServer server = ContentServer.Start(served);
        try
        {
            // A little more than the disk holds arrives, then the server goes quiet: the write that
            // fails is of the last bytes sent, while the next read waits for bytes that never come.
            // The body comes without a length: an announced one that cannot fit is refused before
            // the first write, and this is about a write that fails.
            server.On("big", async (c, file) =>
            {
                await c.Response.Body.WriteAsync(file!.AsMemory(0, 300 * 1024));
                await c.Response.Body.FlushAsync();
                try
                {
                    await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(server.Release.Token, c.RequestAborted).Token);
                }
                catch (OperationCanceledException)
                {
                }
                c.Abort();
            });
            using WebFetch fetch = WebFetch.GetToFileHashed(server.Address + "big", Path.Combine(disk.Folder, "big.part"));

            Assert.True(fetch.Completion.Wait(TimeSpan.FromSeconds(20)), "the download never ended");
            Assert.True(fetch.IsNetworkError);
            Assert.Contains("space", fetch.Error, StringComparison.OrdinalIgnoreCase);
            Assert.Null(fetch.BodyHash);
        }
        finally
        {
            server.Release.Cancel();
            Directory.Delete(served, recursive: true);
        }
    }
}
