/*
 * Runs a real Kestrel server on the loopback address and checks that HttpExchange and BundleFetch
 * stop reading once an answer passes their limit. StartServer sends a body of a chosen length,
 * Address finds the port it was given, and each test then downloads from it and inspects the
 * outcome. Where both forms are tried, the length is either announced in a header or left out, so
 * that refusing up front and counting while reading are both covered. Each test owns its server
 * and disposes it at the end.
 */
using System.Net;
using Coilfall.Engine.Assets.Bundles;
using Coilfall.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvel.Coilfall.Tests.Framework.Web;

/// <summary>A server's answer decides how much the client holds only up to the client's own limit.</summary>
[Trait("Category", "Slow")]
public sealed class OversizedAnswerTests
{
    /// <summary>Kestrel on 127.0.0.1 answering every request with <paramref name="bodyBytes"/> zero bytes, announced or chunked.</summary>
    private static async Task<WebApplication> StartServer(long bodyBytes, bool announce)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so tests running side by side do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        app.Run(async context =>
        {
            // Without Content-Length an HTTP/1.1 answer goes out chunked, and the client can learn
            // its size only by counting what arrives.
            if (announce)
            {
                context.Response.ContentLength = bodyBytes;
            }
            byte[] chunk = new byte[64 * 1024];
            try
            {
                // The last step may take left below zero, which also ends the loop; Math.Min trims
                // that write. For 200,000 bytes there are three writes of 65,536 and one of 3,392.
                for (long left = bodyBytes; left > 0; left -= chunk.Length)
                {
                    await context.Response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(left, chunk.Length)), context.RequestAborted);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // The client gave up on the answer, as it should.
            }
        });
        // The port is bound during the start, so Address gives a usable result only after this has
        // completed.
        await app.StartAsync();
        return app;
    }

    private static string Address(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnAnswerLongerThanTheLimitFailsInsteadOfBeingHeld(bool announce)
    {
        // One byte over the limit is the smallest body that must fail; 1L keeps the sum in long
        // arithmetic.
        await using WebApplication server = await StartServer(HttpExchange.MaxResponseBytes + 1L, announce);
        HttpExchange exchange = HttpExchange.Post(Address(server) + "/api", new Dictionary<string, string>(), [1, 2, 3], TimeSpan.FromSeconds(30));
        Assert.True(exchange.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotNull(exchange.Failure);
        // The exchange must end because of the size. A time-out would also leave a failure and no
        // bytes, so it is ruled out separately.
        Assert.False(exchange.IsTimedOut);
        Assert.Empty(exchange.Bytes);
        Assert.Equal(0, exchange.StatusCode);
        Assert.Contains(HttpExchange.MaxResponseBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), exchange.Error);
    }

    [Fact]
    public async Task AnAnswerWithinTheLimitIsDeliveredWhole()
    {
        // Sent without a length and in several writes, so the client has to join the pieces before
        // the count can match.
        await using WebApplication server = await StartServer(200_000, announce: false);
        HttpExchange exchange = HttpExchange.Post(Address(server) + "/api", new Dictionary<string, string>(), [1], TimeSpan.FromSeconds(30));
        Assert.True(exchange.Wait(TimeSpan.FromSeconds(30)));
        Assert.Null(exchange.Failure);
        Assert.Equal(200, exchange.StatusCode);
        Assert.Equal(200_000, exchange.Bytes.Length);
    }

    [Fact]
    public async Task ABundleKeptInMemoryStopsAtTheMemoryLimit()
    {
        await using WebApplication server = await StartServer(WebFetch.DefaultMaxMemoryBytes + 1, announce: false);
        using BundleFetch fetch = BundleFetch.Download(Address(server) + "/big", "big");
        await fetch.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(fetch.IsNetworkError);
        // A network error alone would not show that the limit held, so the count of bytes taken is
        // checked too.
        Assert.True(fetch.BytesReceived <= WebFetch.DefaultMaxMemoryBytes);
        Assert.Null(fetch.OpenBundle());
        Assert.Contains("allowed", fetch.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ADownloadLongerThanTheCatalogueSaysIsCutOffBeforeItFillsTheDisk(bool announce)
    {
        // The server offers 8 MiB against these 4,096 bytes, so a client that trusted the server's
        // length instead would overshoot plainly.
        const long catalogueSize = 4096;
        await using WebApplication server = await StartServer(8L * 1024 * 1024, announce);
        string root = Path.Combine(Path.GetTempPath(), "coilfall-oversize-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = new DownloadCache(root);
            string url = Address(server) + "/bundle";
            byte[] version = new byte[16];
            version[0] = 1;
            using BundleFetch fetch = BundleFetch.FromCacheOrDownload(url, url, "bundle", version, catalogueSize, cache);
            await fetch.Completion.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(fetch.BytesReceived <= catalogueSize, $"{fetch.BytesReceived} bytes were taken of a {catalogueSize}-byte bundle");
            Assert.Null(fetch.OpenBundle());
            Assert.False(cache.IsCached(url, version));
            // A download that was cut off may leave no partial file behind either. EnumerateFiles
            // throws if root does not exist, so the directory must have been created by now.
            Assert.Empty(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
