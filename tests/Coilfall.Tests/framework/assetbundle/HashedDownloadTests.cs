using Coilfall.Engine.Hashing;
using Coilfall.Engine.Web;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Framework.AssetBundle;

/// <summary>
/// A download hashed as it arrives, against a real server over TCP: the chunks are hashed on another
/// worker while the next ones are read into the same few buffers, so a buffer read into before its
/// hash was done, or hashes taken out of order, would give a wrong hash or a wrong file.
/// </summary>
public sealed class HashedDownloadTests : IDisposable
{
    private readonly string served = Path.Combine(Path.GetTempPath(), "coilfall-hashed-" + Guid.NewGuid().ToString("N"));
    private readonly ContentServer server;

    public HashedDownloadTests()
    {
        Directory.CreateDirectory(served);
        server = ContentServer.Start(served);
    }

    // Sizes around the fetch's 128 KiB chunk and its three buffers; the largest piece sizes send
    // the body in one go, the smallest in many ragged writes that end chunks at odd places.
    [Theory]
    [InlineData(0, 1 << 20)]
    [InlineData(1, 1 << 20)]
    [InlineData(128 * 1024, 1 << 20)]
    [InlineData(128 * 1024 + 1, 1 << 20)]
    [InlineData(3 * 128 * 1024 + 7, 5000)]
    [InlineData(2 * 1024 * 1024 + 13, 1 << 20)]
    [InlineData(2 * 1024 * 1024 + 13, 70_000)]
    [InlineData(1024 * 1024 + 3, 997)]
    public async Task TheHashAndTheFileAreThoseOfTheWholeBodyHoweverItArrives(int size, int largestPiece)
    {
        byte[] body = new byte[size];
        new Random(size ^ largestPiece).NextBytes(body);
        server.On("body", async (c, _) =>
        {
            c.Response.ContentLength = body.Length;
            var pieces = new Random(largestPiece);
            for (int offset = 0; offset < body.Length;)
            {
                int piece = Math.Min(pieces.Next(1, largestPiece + 1), body.Length - offset);
                await c.Response.Body.WriteAsync(body.AsMemory(offset, piece));
                await c.Response.Body.FlushAsync();
                offset += piece;
            }
        });
        string path = Path.Combine(served, "body.part");

        using WebFetch fetch = WebFetch.GetToFileHashed(server.Address + "body", path);

        // A bound on a hang only; the figures that matter are the bytes.
        await fetch.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Null(fetch.Error);
        Assert.Equal(TextHash128.Compute(body), fetch.BodyHash);
        Assert.Equal(body, await File.ReadAllBytesAsync(path));
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(served, recursive: true);
    }
}
