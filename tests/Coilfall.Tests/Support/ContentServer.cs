using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orvel.Coilfall.Tests.Support;

/// <summary>
/// A real HTTP server (Kestrel on 127.0.0.1, a free port) that serves a folder as a static server
/// does, counts the requests of every path, and can be told to misbehave on a path: answer a
/// status, send other bytes, stall, trickle, or drop the connection halfway.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<HttpContext, byte[]?, Task>> behaviours = new(StringComparer.Ordinal);

    private ContentServer(string folder)
    {
        Folder = Path.GetFullPath(folder);
        WebApplicationBuilder builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(Serve);
    }

    public string Folder { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string Address { get; private set; } = "";

    /// <summary>Stops the whole request when set (the stalling behaviours wait on it).</summary>
    public CancellationTokenSource Release { get; } = new();

    public static async Task<ContentServer> StartAsync(string folder)
    {
        var server = new ContentServer(folder);
        await server.app.StartAsync();
        string address = server.app.Services.GetService(typeof(IServer)) is IServer s
            ? s.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("no server");
        server.Address = address.TrimEnd('/') + "/";
        return server;
    }

    public static ContentServer Start(string folder) => Task.Run(() => StartAsync(folder)).GetAwaiter().GetResult();

    /// <summary>Requests of <paramref name="path"/> (relative to the root, no leading "/").</summary>
    public int Hits(string path) => hits.TryGetValue("/" + path, out int n) ? n : 0;

    public int TotalHits => hits.Values.Sum();

    public void ResetHits() => hits.Clear();

    /// <summary>Serves <paramref name="path"/> with <paramref name="behaviour"/> (given the file's bytes, none when absent).</summary>
    public void On(string path, Func<HttpContext, byte[]?, Task> behaviour) => behaviours["/" + path] = behaviour;

    public void Normal(string path) => behaviours.TryRemove("/" + path, out _);

    public void Status(string path, int status) => On(path, (c, _) =>
    {
        c.Response.StatusCode = status;
        return Task.CompletedTask;
    });

    public void Bytes(string path, byte[] body) => On(path, (c, _) => Send(c, body));

    /// <summary>Announces the whole file, sends <paramref name="fraction"/> of it, then sends nothing more until released.</summary>
    public void Stall(string path, double fraction, ManualResetEventSlim? sent = null) => On(path, async (c, file) =>
    {
        byte[] body = file ?? [];
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body.AsMemory(0, (int)(body.Length * fraction)));
        await c.Response.Body.FlushAsync();
        sent?.Set();
        try
        {
            await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(Release.Token, c.RequestAborted).Token);
        }
        catch (OperationCanceledException)
        {
        }
        c.Abort();
    });

    /// <summary>Sends the file in <paramref name="chunks"/> pieces, <paramref name="pause"/> apart.</summary>
    public void Trickle(string path, int chunks, TimeSpan pause) => On(path, async (c, file) =>
    {
        byte[] body = file ?? [];
        c.Response.ContentLength = body.Length;
        int step = Math.Max(1, (body.Length + chunks - 1) / chunks);
        for (int offset = 0; offset < body.Length; offset += step)
        {
            await c.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(step, body.Length - offset)));
            await c.Response.Body.FlushAsync();
            await Task.Delay(pause);
        }
    });

    /// <summary>Announces the whole file, sends half of it and drops the connection.</summary>
    public void DropHalfway(string path) => On(path, async (c, file) =>
    {
        byte[] body = file ?? [];
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
        await c.Response.Body.FlushAsync();
        c.Abort();
    });

    /// <summary>Stops the server from a test's own thread (no context to come back to).</summary>
    public void Dispose() => Task.Run(async () => await DisposeAsync()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        Release.Cancel();
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stopping.Token);
        await app.DisposeAsync();
    }

    private async Task Serve(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
        string file = Path.GetFullPath(Path.Combine(Folder, path.TrimStart('/')));
        byte[]? bytes = file.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file) ? await File.ReadAllBytesAsync(file) : null;
        if (behaviours.TryGetValue(path, out var behaviour))
        {
            await behaviour(context, bytes);
            return;
        }
        if (bytes is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await Send(context, bytes);
    }

    private static async Task Send(HttpContext context, byte[] body)
    {
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }
}
