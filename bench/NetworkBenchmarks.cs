using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Coilfall.Engine;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Storage;
using Coilfall.Tools.ApiServer;
using QV;
using QV.Network;
using R3;

namespace Coilfall.Bench;

/// <summary>
/// The API client's costs. Encoding and decoding a 4 KB and a 256 KB body through the framework's
/// combinators against the same steps written directly with the same primitives (goal: at most
/// 1.3 times, allocations per request reported); and user/login round trips per second against the
/// local server, alone and while a second client loads the server, with the server's own time per request.
/// </summary>
public static class NetworkBenchmarks
{
    private const string Key = "Tk7pQ2wX9mZr4Lb8Nc3Vf6Hy1Jd5Gs0AeUo2Ki7W";

    /// <summary>A request or response record of about the given size.</summary>
    public sealed class Payload
    {
        public long timestamp = 1700000000000;
        public string message = "";
        public string[] items = [];

        public static Payload OfSize(int bytes)
        {
            int count = Math.Max(1, bytes / 64);
            return new Payload { items = Enumerable.Range(0, count).Select(i => $"item-{i:D6}-" + new string((char)('a' + i % 26), 48)).ToArray() };
        }
    }

    public static void Run(TextWriter output)
    {
        AppResources.Override(BasicConfig.ConfigName, JsonSerializer.Serialize(new { encryptHashKey = "BenchKey-0123456", isDebugMode = false }));
        EngineRuntime.Start(); // a run under the bench's key
        foreach (int size in new[] { 4 * 1024, 256 * 1024 })
        {
            RunCodec(output, size);
        }
        RunRoundTrips(output);
        AppResources.ClearOverride(BasicConfig.ConfigName);
    }

    private static void RunCodec(TextWriter output, int size)
    {
        Payload payload = Payload.OfSize(size);
        var activity = new NetworkActivity(Key);
        var encoder = new RequestEncoderWithNetworkActivity<Payload>(activity, RequestEncoder.Standard<Payload>);
        IResponseDecoder decoder = ResponseDecorder.Standard(activity);
        int samples = size > 100_000 ? 60 : 600;

        Action oursEncode = () =>
        {
            IHttpData data = encoder.Encode(payload);
            _ = data.GetBody();
            _ = data.GetHeaders();
        };
        Action bareEncode = () => BareEncode(payload);

        byte[] responseBody = BareEncode(payload).Body;
        var headers = new Dictionary<string, string> { [NetworkResponse.HashKey] = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), responseBody)) };
        IHttpData received = HttpData.Create(() => responseBody, () => headers);
        Action oursDecode = () => _ = decoder.Decode(HttpData.Share(received)).Get<Payload>();
        Action bareDecode = () => _ = BareDecode(responseBody, headers[NetworkResponse.HashKey]);

        int wire = responseBody.Length;
        int json = Encoding.UTF8.GetByteCount(JsonSerializer.Serialize(payload, JsonEncoder<object>.JsonOptions));
        Report(output, $"encode {size / 1024} KB (JSON {json} B, wire {wire} B)", oursEncode, bareEncode, samples);
        Report(output, $"decode {size / 1024} KB (JSON {json} B, wire {wire} B)", oursDecode, bareDecode, samples);
    }

    private static void Report(TextWriter output, string what, Action ours, Action bare, int samples)
    {
        // Alternate the two several times, so neither gains from running while the machine is quieter.
        var oursTimes = new List<double>();
        var bareTimes = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            oursTimes.Add(Measure.MedianMilliseconds(ours, samples / 5, warmup: round == 0 ? 50 : 5));
            bareTimes.Add(Measure.MedianMilliseconds(bare, samples / 5, warmup: round == 0 ? 50 : 5));
        }
        double o = oursTimes.Order().ElementAt(2);
        double b = bareTimes.Order().ElementAt(2);
        double oursBytes = Measure.AllocatedBytesPerRun(ours, 20);
        double bareBytes = Measure.AllocatedBytesPerRun(bare, 20);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"network {what}: framework {o:F3} ms vs bare {b:F3} ms, ratio {o / b:F3} (goal <= 1.3); allocated {oursBytes / 1024:F1} KiB vs {bareBytes / 1024:F1} KiB per request"));
    }

    /// <summary>The request steps written out: JSON, AES-256-CBC with a fresh IV, Base64, gzip, HMAC-SHA256.</summary>
    private static (byte[] Body, string Hash) BareEncode(Payload payload)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(payload, JsonEncoder<object>.JsonOptions);
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key[..32]);
        byte[] cipher = aes.EncryptCbc(json, iv, PaddingMode.PKCS7);
        byte[] text = Encoding.ASCII.GetBytes(Convert.ToBase64String([.. iv, .. cipher]));
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(text);
        }
        byte[] body = buffer.ToArray();
        return (body, Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), body)));
    }

    /// <summary>The response steps written out: hash check, gunzip, Base64, AES-256-CBC, JSON.</summary>
    private static Payload BareDecode(byte[] body, string hash)
    {
        if (Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), body)) != hash)
        {
            throw new InvalidDataException("hash");
        }
        using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        using var inflated = new MemoryStream();
        gzip.CopyTo(inflated);
        byte[] joined = Convert.FromBase64String(Encoding.ASCII.GetString(inflated.GetBuffer(), 0, (int)inflated.Length));
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key[..32]);
        byte[] plain = aes.DecryptCbc(joined.AsSpan(16), joined.AsSpan(0, 16), PaddingMode.PKCS7);
        return JsonSerializer.Deserialize<Payload>(plain, JsonEncoder<object>.JsonOptions)!;
    }

    private static void RunRoundTrips(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "coilfall-bench-net-" + Guid.NewGuid().ToString("N"));
        string shippedKey = AppResources.Load<NetworkConfig>(NetworkConfig.ConfigName)!.InitialSharedKey;
        ApiServerHost server = ApiServerHost.StartAsync(new ApiServerOptions { DataFolder = Path.Combine(folder, "server"), InitialSharedKey = shippedKey })
            .GetAwaiter().GetResult();
        try
        {
            NetworkConfig.PointAt(server.BaseAddress.ToString());
            EnginePaths.DataFolder = Path.Combine(folder, "client");
            KeyValueStore.Default = KeyValueStore.Open(EnginePaths.DataFolder);
            HeadlessHost host = HeadlessHost.Start();
            NetworkManager.StartUp();
            Call(host, new UserEntry());
            for (int i = 0; i < 20; i++)
            {
                Call(host, new UserLogin());
            }

            (double alone, double serverAlone) = Logins(host, server, 300);
            using var stop = new CancellationTokenSource();
            (string uid, string pwd) = server.Users.Enter("load-" + Guid.NewGuid().ToString("N"));
            Task[] load = Enumerable.Range(0, 4).Select(_ => Task.Run(() => LoadAsync(server, shippedKey, uid, pwd, stop.Token))).ToArray();
            Thread.Sleep(300);
            (double loaded, double serverLoaded) = Logins(host, server, 300);
            long before = server.Timing.Count;
            Thread.Sleep(1000);
            double loadRate = server.Timing.Count - before;
            stop.Cancel();
            Task.WaitAll(load);

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"network user/login round trips, sequential: {alone:F0} per second; server {serverAlone:F3} ms per request"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"network user/login round trips, under load from a second client (4 connections, ~{loadRate:F0} requests/s): {loaded:F0} per second; server {serverLoaded:F3} ms per request"));
        }
        finally
        {
            AppResources.ClearOverride(NetworkConfig.ConfigName);
            // Frames bound the engine loop's context to this thread, and nothing drains it any more.
            SynchronizationContext.SetSynchronizationContext(null);
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            KeyValueStore.Default = null;
        }
    }

    /// <summary>Logins per second through the manager, and the server's mean time per request meanwhile.</summary>
    private static (double PerSecond, double ServerMilliseconds) Logins(HeadlessHost host, ApiServerHost server, int count)
    {
        (long startCount, double startMean) = server.Timing;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            Call(host, new UserLogin());
        }
        double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        (long endCount, double endMean) = server.Timing;
        double serverMs = (endMean * endCount - startMean * startCount) / Math.Max(1, endCount - startCount);
        return (count / seconds, serverMs);
    }

    private static void Call(HeadlessHost host, CommandBase command)
    {
        bool ended = false;
        NetworkException? failure = null;
        using IDisposable subscription = command.OnRequestAsObservable<CommandBase>().Subscribe(_ => { }, r =>
        {
            failure = r.Exception as NetworkException;
            ended = true;
        });
        for (int frame = 0; frame < 1000 && !ended; frame++)
        {
            NetworkManager.CurrentExchange?.Wait(TimeSpan.FromSeconds(10));
            host.Step();
        }
        if (!ended || failure is not null)
        {
            throw new InvalidOperationException($"{command.ApiName} failed: {failure}");
        }
    }

    /// <summary>A second client: valid logins as fast as one connection each allows.</summary>
    private static async Task LoadAsync(ApiServerHost server, string key, string uid, string pwd, CancellationToken stop)
    {
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        string json = JsonSerializer.Serialize(new { api = new { atime = "20260101t000000+00:00000", platform = -1, cver = "bench" }, user = new { uid, pwd } });
        while (!stop.IsCancellationRequested)
        {
            byte[] body = WireFormat.Encode(json, key);
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, "user/login/") { Content = content };
            request.Headers.TryAddWithoutValidation("hash", WireFormat.Sign(body, key));
            try
            {
                using HttpResponseMessage response = await client.SendAsync(request, stop).ConfigureAwait(false);
                _ = await response.Content.ReadAsByteArrayAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
