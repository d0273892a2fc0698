using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 (Kestrel, a free port) serving files from memory, counting the
/// requests of each path, and told per path to answer an error status or to drop the connection.
/// </summary>
public sealed class ImageServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private ImageServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths that answer this status code instead of their file.</summary>
    public ConcurrentDictionary<string, int> Statuses { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths whose connection is dropped before any answer.</summary>
    public ConcurrentDictionary<string, bool> Dropped { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, int> Hits { get; } = new(StringComparer.Ordinal);

    public int HitsOf(string path) => Hits.GetValueOrDefault(path);

    public string Url(string path) => new Uri(BaseAddress, path).ToString();

    public static async Task<ImageServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        ImageServer? server = null;
        app.Run(context => server!.Answer(context));
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new ImageServer(app, new Uri(address.TrimEnd('/') + "/"));
        return server;
    }

    private async Task Answer(HttpContext context)
    {
        string path = context.Request.Path.Value!.TrimStart('/');
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (Dropped.ContainsKey(path))
        {
            context.Abort();
            return;
        }
        if (Statuses.TryGetValue(path, out int status))
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync("no image here").ConfigureAwait(false);
            return;
        }
        if (!Files.TryGetValue(path, out byte[]? bytes))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.ContentType = "image/png";
        await context.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
