using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Coilfall.Tools.ApiServer;

/// <summary>
/// The development API server on Kestrel: checks each request's hash, inflates and decrypts it,
/// runs gate/open, user/entry or user/login, and answers with "QVF_RESULT", "QVFHASH" and an
/// encrypted, compressed body. A login starts a session with its own id and a fresh shared key.
/// Start it with <see cref="StartAsync"/> (tests do, on port 0) or from the command line.
/// </summary>
public sealed class ApiServerHost : IAsyncDisposable
{
    public const string ResultHeader = "QVF_RESULT";
    public const string HashHeader = "QVFHASH";
    public const string SessionHeader = "sid";
    public const string RequestHashHeader = "hash";
    public const int SharedKeyLength = 40;
    public const string Mask = "********";

    /// <summary>How many of the latest answered requests <see cref="Handled"/> keeps.</summary>
    public const int HandledKept = 4096;

    private static readonly string[] secretNames = ["pwd", "password", "sessionid", "sid", "shared_key"];

    private readonly WebApplication app;
    private readonly ApiServerOptions options;
    private readonly UserStore users;
    private readonly ConcurrentDictionary<string, string> sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<HandledRequest> handled = new();
    private readonly ServerLog log;
    private int handledHeld;
    private long received;
    private long handledCount;
    private long handledTicks;

    private ApiServerHost(WebApplication app, ApiServerOptions options)
    {
        this.app = app;
        this.options = options;
        users = new UserStore(options.DataFolder);
        log = new ServerLog(options.Log);
    }

    public Uri BaseAddress { get; private set; } = null!;

    public ServerFaults Faults { get; } = new();

    public UserStore Users => users;

    /// <summary>The latest answered requests (at most <see cref="HandledKept"/>), oldest first.</summary>
    public IReadOnlyCollection<HandledRequest> Handled => handled;

    /// <summary>Requests that arrived, answered or not.</summary>
    public long Received => Interlocked.Read(ref received);

    /// <summary>Requests answered and the server's own mean time per request, in milliseconds.</summary>
    public (long Count, double MeanMilliseconds) Timing
    {
        get
        {
            long count = Interlocked.Read(ref handledCount);
            return (count, count == 0 ? 0 : Stopwatch.GetElapsedTime(0, Interlocked.Read(ref handledTicks)).TotalMilliseconds / count);
        }
    }

    public static async Task<ApiServerHost> StartAsync(ApiServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.InitialSharedKey is null || options.InitialSharedKey.Length < 32)
        {
            throw new ArgumentException("the initial shared key must have at least 32 characters");
        }
        Directory.CreateDirectory(options.DataFolder);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = Path.GetFullPath(options.DataFolder) });
        // The framework's own request logging would print headers; the server writes its own masked lines.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, options.Port, listen =>
            {
                if (options.Certificate is not null)
                {
                    listen.UseHttps(options.Certificate);
                }
            });
        });
        WebApplication app = builder.Build();
        var host = new ApiServerHost(app, options);
        app.Run(host.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        host.Log($"listening on {host.BaseAddress}");
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        await log.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Waits until every log line of the requests answered so far has reached the log.</summary>
    public void FlushLog() => log.Flush();

    /// <summary>Forgets every session, as a restarted server would.</summary>
    public void ForgetSessions() => sessions.Clear();

    /// <summary>The ids of the sessions now open.</summary>
    public IReadOnlyCollection<string> SessionIds => sessions.Keys.ToArray();

    /// <summary>The shared key of the session <paramref name="sid"/>, or null.</summary>
    public string? SessionKey(string sid) => sessions.TryGetValue(sid, out string? key) ? key : null;

    private async Task HandleAsync(HttpContext context)
    {
        long started = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref received);
        ServerFault fault = Faults.Take();
        string api = context.Request.Path.Value?.Trim('/').ToLowerInvariant() ?? "";
        if (fault == ServerFault.Delay)
        {
            try
            {
                await Task.Delay(Faults.DelayMilliseconds, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Log($"{api}: the client gave up while the answer was delayed");
                return;
            }
        }
        if (fault == ServerFault.DropConnection)
        {
            Record(api, context, false, -1, fault, started);
            context.Abort();
            return;
        }
        if (fault == ServerFault.Http500)
        {
            Record(api, context, false, 500, fault, started);
            context.Response.StatusCode = 500;
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync("Internal Server Error").ConfigureAwait(false);
            return;
        }

        byte[] body;
        using (var buffer = new MemoryStream())
        {
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            body = buffer.ToArray();
        }
        string? sid = context.Request.Headers[SessionHeader].FirstOrDefault();
        string key = options.InitialSharedKey;
        bool sessionKey = false;
        (int code, string message, JsonObject data) answer;
        if (!string.IsNullOrEmpty(sid))
        {
            if (sessions.TryGetValue(sid, out string? found))
            {
                key = found;
                sessionKey = true;
            }
            else
            {
                answer = (ServerErrorIds.UnknownSession, "the session is unknown or has ended", new JsonObject());
                await AnswerAsync(context, api, answer, options.InitialSharedKey, fault, sessionKey: false, hadSid: true, started).ConfigureAwait(false);
                return;
            }
        }
        if (!WireFormat.HashMatches(body, key, context.Request.Headers[RequestHashHeader].FirstOrDefault()))
        {
            answer = (ServerErrorIds.BadHash, "the request's hash does not match its body", new JsonObject());
        }
        else
        {
            answer = Run(api, body, key);
        }
        string answerKey = answer.code / 10000 == 8 ? options.InitialSharedKey : key;
        await AnswerAsync(context, api, answer, answerKey, fault, sessionKey, !string.IsNullOrEmpty(sid), started).ConfigureAwait(false);
    }

    private (int Code, string Message, JsonObject Data) Run(string api, byte[] body, string key)
    {
        JsonObject request;
        try
        {
            request = JsonNode.Parse(WireFormat.Decode(body, key))?.AsObject() ?? throw new InvalidDataException("null request");
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException)
        {
            return (ServerErrorIds.BadBody, "the request body cannot be read", new JsonObject());
        }
        string Field(string block, string name) => (request[block] as JsonObject)?[name] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";
        switch (api)
        {
            case "gate/open":
                return (ServerErrorIds.Success, "", new JsonObject
                {
                    ["ep_api"] = BaseAddress.ToString(),
                    ["ep_res"] = new Uri(BaseAddress, "res/").ToString(),
                    ["ep_webview"] = new Uri(BaseAddress, "webview/").ToString(),
                    ["res_ver"] = "1",
                    ["manifest_ver"] = "1",
                });
            case "user/entry":
                {
                    string uuid = Field("api", "uuid");
                    if (uuid.Length == 0)
                    {
                        return (ServerErrorIds.MissingField, "uuid is missing", new JsonObject());
                    }
                    (string uid, string pwd) = users.Enter(uuid);
                    return (ServerErrorIds.Success, "", new JsonObject { ["uid"] = uid, ["pwd"] = pwd });
                }
            case "user/login":
                {
                    string uid = Field("user", "uid");
                    string pwd = Field("user", "pwd");
                    if (uid.Length == 0 || pwd.Length == 0 || !users.Check(uid, pwd))
                    {
                        return (ServerErrorIds.UnknownCredentials, "no user with these credentials", new JsonObject());
                    }
                    string sessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                    string sharedKey = RandomText.Draw(SharedKeyLength, RandomText.Letters);
                    sessions[sessionId] = sharedKey;
                    return (ServerErrorIds.Success, "", new JsonObject { ["sessionid"] = sessionId, ["shared_key"] = sharedKey });
                }
            default:
                return (ServerErrorIds.UnknownApi, "no such API: " + api, new JsonObject());
        }
    }

    private async Task AnswerAsync(HttpContext context, string api, (int Code, string Message, JsonObject Data) answer, string key, ServerFault fault, bool sessionKey, bool hadSid, long started)
    {
        int code = fault == ServerFault.ResultCode ? Faults.ResultCode : answer.Code;
        if (fault == ServerFault.UserIdOnly)
        {
            answer.Data["uid"] = "9000000000000001";
            answer.Data["pwd"] = "";
        }
        string message = fault == ServerFault.ResultCode ? $"result {code} as told" : answer.Message;
        if (fault == ServerFault.ResultCode && code / 10000 == 8)
        {
            key = options.InitialSharedKey;
        }
        var response = new JsonObject
        {
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["message"] = message,
            ["data"] = answer.Data,
        };
        byte[] body = WireFormat.Encode(response.ToJsonString(), key);
        if (fault == ServerFault.TruncatedBody)
        {
            body = body[..(body.Length / 2)];
        }
        string hash = WireFormat.Sign(body, key);
        if (fault == ServerFault.WrongHash)
        {
            hash = (hash[0] == '0' ? "1" : "0") + hash[1..];
        }
        if (fault != ServerFault.MissingResult)
        {
            context.Response.Headers[ResultHeader] = code.ToString(CultureInfo.InvariantCulture);
        }
        if (fault != ServerFault.MissingHash)
        {
            context.Response.Headers[HashHeader] = hash;
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = body.Length;
        Record(api, context, sessionKey, code, fault, started, hadSid, response);
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    private void Record(string api, HttpContext context, bool sessionKey, int code, ServerFault fault, long started, bool? hadSid = null, JsonObject? response = null)
    {
        long ticks = Stopwatch.GetTimestamp() - started;
        Interlocked.Increment(ref handledCount);
        Interlocked.Add(ref handledTicks, ticks);
        bool sid = hadSid ?? !string.IsNullOrEmpty(context.Request.Headers[SessionHeader].FirstOrDefault());
        double ms = Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds;
        var request = new HandledRequest(api, sid, sessionKey, code, fault, ms);
        handled.Enqueue(request);
        // A long run keeps only the latest requests, so the record cannot grow without end.
        if (Interlocked.Increment(ref handledHeld) > HandledKept && handled.TryDequeue(out _))
        {
            Interlocked.Decrement(ref handledHeld);
        }
        // Formatting and masking happen on the log's writer, off the request's path.
        if (log.IsOn)
        {
            log.Write(new RequestLogEntry(request, response));
        }
    }

    private void Log(string line) => log.Write(line);

    /// <summary>The JSON with the values of the data block's secret members masked, names kept.</summary>
    internal static string MaskedJson(JsonObject response)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteMasked(writer, response);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes <paramref name="response"/> with the data block's secrets swapped for the mask, rather
    /// than masking a deep copy: this runs for every logged answer.
    /// </summary>
    internal static void WriteMasked(Utf8JsonWriter writer, JsonObject response)
    {
        writer.WriteStartObject();
        foreach ((string name, JsonNode? value) in response)
        {
            writer.WritePropertyName(name);
            if (name == "data" && value is JsonObject data)
            {
                writer.WriteStartObject();
                foreach ((string field, JsonNode? inner) in data)
                {
                    writer.WritePropertyName(field);
                    if (Array.IndexOf(secretNames, field) >= 0)
                    {
                        writer.WriteStringValue(Mask);
                    }
                    else
                    {
                        WriteNode(writer, inner);
                    }
                }
                writer.WriteEndObject();
            }
            else
            {
                WriteNode(writer, value);
            }
        }
        writer.WriteEndObject();
        writer.Flush();
    }

    private static void WriteNode(Utf8JsonWriter writer, JsonNode? node)
    {
        if (node is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            node.WriteTo(writer);
        }
    }
}
