/*
 * Measures two server processes with one HTTP client in this process. Run starts both children on
 * free loopback ports, waits for each to accept connections, has each create its accounts, and
 * only then begins the timed turns, because LoginsPerSecond draws on the login bodies that
 * EnterUsers stored. A Side holds one server's address and those bodies. Its Post signs each
 * request and throws on an answer that is not a success, so a failing server ends the benchmark
 * instead of lowering a rate. The children are stopped before the data folder is removed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Coilfall.Tools.ApiServer;

namespace Coilfall.Bench;

/// <summary>
/// Logins per second of the development API server, run as its users run it (its own process,
/// its log on standard output), against the bare endpoint in bench/BareApiServer doing the same
/// work with users in memory. One load client drives both over 1 and 8 connections, the two sides
/// measured in turns for several rounds; the medians and their ratio are printed (goal: at least 0.9).
/// </summary>
public static class ApiServerBenchmarks
{
    /// <summary>
    /// Both children get this key on their command line, and Side encodes and signs with it, so the
    /// three must agree. The bare server refuses a key shorter than 32 characters.
    /// </summary>
    private const string Key = "Tk7pQ2wX9mZr4Lb8Nc3Vf6Hy1Jd5Gs0AeUo2Ki7W";
    /// <summary>
    /// Accounts per side. 64 divides evenly by the 8 connections, so in LoginsPerSecond each loop
    /// keeps to 8 accounts of its own.
    /// </summary>
    private const int Users = 64;
    // Many short turns rather than a few long ones: on a shared machine the load drifts within
    // seconds, and pairing each project turn with the bare turn beside it cancels most of it.
    private const int Rounds = 15;
    /// <summary>
    /// Logins that finish in this first stretch of a turn are sent but not counted; every turn
    /// opens new connections, and their cost falls here.
    /// </summary>
    private static readonly TimeSpan Warmup = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan Window = TimeSpan.FromMilliseconds(600);

    public static void Run(TextWriter output)
    {
        // Only a name at this point: nothing here creates the folder. The GUID keeps two runs on
        // one machine apart.
        string folder = Path.Combine(Path.GetTempPath(), "coilfall-bench-api-" + Guid.NewGuid().ToString("N"));
        int projectPort = FreePort();
        int barePort = FreePort();
        using Process project = StartChild("ApiServer.dll", ["--data-dir", folder, "--initial-key", Key, "--port", projectPort.ToString(CultureInfo.InvariantCulture)]);
        using Process bare = StartChild("BareApiServer.dll", [barePort.ToString(CultureInfo.InvariantCulture), Key]);
        try
        {
            var projectSide = new Side("project", new Uri($"http://127.0.0.1:{projectPort}/"));
            var bareSide = new Side("bare", new Uri($"http://127.0.0.1:{barePort}/"));
            // Both servers are up and hold their users before the first timed turn, so no turn
            // shares the machine with the other side's set-up.
            foreach (Side side in new[] { projectSide, bareSide })
            {
                side.WaitUntilListening();
                side.EnterUsers();
            }
            // Each connection count takes 15 rounds of two turns of 0.75 s, about 22.5 s, so the
            // two together run for some 45 s.
            foreach (int connections in new[] { 1, 8 })
            {
                var projectRates = new List<double>();
                var bareRates = new List<double>();
                for (int round = 0; round < Rounds; round++)
                {
                    // Alternate which side goes first, so neither gains from a quieter moment of the machine.
                    if (round % 2 == 0)
                    {
                        projectRates.Add(projectSide.LoginsPerSecond(connections));
                        bareRates.Add(bareSide.LoginsPerSecond(connections));
                    }
                    else
                    {
                        bareRates.Add(bareSide.LoginsPerSecond(connections));
                        projectRates.Add(projectSide.LoginsPerSecond(connections));
                    }
                }
                // Pairs the turns of the same round. The median of these ratios can differ from
                // the ratio of the medians: project 80, 40, 120 against bare 100, 40, 100 gives
                // ratios 0.8, 1.0, 1.2 and so 1.0, while the medians give 80 / 100 = 0.8.
                List<double> ratios = projectRates.Zip(bareRates, static (p, b) => p / b).ToList();
                double p = Median(projectRates);
                double b = Median(bareRates);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"apiserver user/login, {connections} connection{(connections == 1 ? "" : "s")}: project {p:F0} per second vs bare {b:F0} per second, ratio {Median(ratios):F2} (goal >= 0.9; medians of {Rounds} paired rounds of {Window.TotalSeconds:F1} s, ratio of medians {p / b:F2})"));
            }
        }
        finally
        {
            Stop(project);
            Stop(bare);
            try
            {
                // A folder that was never created or cannot be removed raises an IOException,
                // which is dropped so that cleaning up neither fails a finished run nor hides an
                // earlier error.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Takes the middle of the sorted values: index 7 of 15. An even count would give the upper of
    /// the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is closed on return, which
        // leaves the port for the child to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static Process StartChild(string assembly, string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The server assemblies are looked up beside the benchmark's own output, so they must have
        // been built or copied there.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        Process child = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + assembly);
        // Take its output as a terminal does, bytes as they come, so that writing it costs the
        // child what it costs a user, and reading it costs the load client little.
        _ = child.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        // An unread pipe would fill up and block the child in its next write, so the error stream
        // is drained too. Both copies end by themselves when the child closes its streams.
        _ = child.StandardError.BaseStream.CopyToAsync(Stream.Null);
        return child;
    }

    private static void Stop(Process child)
    {
        if (!child.HasExited)
        {
            child.Kill();
            // Waits for the process to be gone, at most 5 s, because Run deletes the project
            // server's data folder next.
            child.WaitForExit(5000);
        }
    }

    /// <summary>One server and the pre-encoded logins of its users.</summary>
    private sealed class Side(string name, Uri address)
    {
        /// <summary>
        /// Encoded once during set-up so that a timed login costs the client little. It is only
        /// read after EnterUsers, so the parallel loops share it without a lock.
        /// </summary>
        private readonly List<byte[]> logins = new();

        public void WaitUntilListening()
        {
            // Tries a TCP connection every 50 ms. Once 30 s have passed the exception filter no
            // longer matches, and the last SocketException goes up to Run, which stops both
            // children.
            var waited = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, address.Port);
                    return;
                }
                catch (SocketException) when (waited.Elapsed < TimeSpan.FromSeconds(30))
                {
                    Thread.Sleep(50);
                }
            }
        }

        public void EnterUsers()
        {
            using var client = new HttpClient { BaseAddress = address };
            for (int i = 0; i < Users; i++)
            {
                string entry = JsonSerializer.Serialize(new { api = new { atime = "20260101t000000+00:00000", platform = -1, cver = "bench", uuid = Guid.NewGuid().ToString("D") }, user = new { } });
                JsonObject data = Send(client, "user/entry/", WireFormat.Encode(entry, Key)).GetAwaiter().GetResult();
                string uid = data["uid"]!.GetValue<string>();
                string pwd = data["pwd"]!.GetValue<string>();
                // Encoded with the initial key, not a session key, and Post sends no sid header;
                // that is why the same bytes can be posted again for any number of logins.
                logins.Add(WireFormat.Encode(JsonSerializer.Serialize(new { api = Api(), user = new { uid, pwd } }), Key));
            }
        }

        public double LoginsPerSecond(int connections)
        {
            // The connection limit equals the number of loops below, and each loop waits for its
            // answer before it sends again, so there are never more than this many requests under
            // way.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var client = new HttpClient(handler) { BaseAddress = address };
            long counted = 0;
            long start = Stopwatch.GetTimestamp();
            // Stopwatch ticks, not milliseconds: at a frequency of 1,000,000,000 the warm-up adds
            // 150,000,000 ticks and the window another 600,000,000.
            long from = start + (long)(Warmup.TotalSeconds * Stopwatch.Frequency);
            long until = from + (long)(Window.TotalSeconds * Stopwatch.Frequency);
            Task[] loops = Enumerable.Range(0, connections).Select(c => Task.Run(async () =>
            {
                // Each loop starts at its own number and steps by the number of loops. With 8
                // connections loop 3 sends logins 3, 11, 19 and so on to 59, then 67 % 64 = 3
                // again.
                for (int i = c; ; i += connections)
                {
                    await Post(client, "user/login/", logins[i % logins.Count]).ConfigureAwait(false);
                    long now = Stopwatch.GetTimestamp();
                    // A login counts by the moment its answer arrives. One that ends at or after
                    // the window's end is left out and ends its loop.
                    if (now >= until)
                    {
                        return;
                    }
                    if (now >= from)
                    {
                        Interlocked.Increment(ref counted);
                    }
                }
            })).ToArray();
            // All loops have ended before the count is read; an exception in one of them is thrown
            // here. 1,200 counted logins over 0.6 s give 2,000 per second.
            Task.WaitAll(loops);
            return counted / Window.TotalSeconds;
        }

        private static object Api() => new { atime = "20260101t000000+00:00000", platform = -1, cver = "bench" };

        private async Task<JsonObject> Send(HttpClient client, string api, byte[] body)
        {
            // Only set-up comes through here and decodes the answer. The timed loop calls Post
            // directly, so decoding does not load the client.
            byte[] answer = await Post(client, api, body).ConfigureAwait(false);
            return JsonNode.Parse(WireFormat.Decode(answer, Key))!["data"]!.AsObject();
        }

        private async Task<byte[]> Post(HttpClient client, string api, byte[] body)
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, api) { Content = content };
            request.Headers.TryAddWithoutValidation("hash", WireFormat.Sign(body, Key));
            using HttpResponseMessage response = await client.SendAsync(request).ConfigureAwait(false);
            byte[] answer = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            // Success is judged by the QVF_RESULT header being "0", not by the HTTP status, which
            // only appears in the error message.
            if (!response.Headers.TryGetValues("QVF_RESULT", out IEnumerable<string>? result) || result.First() != "0")
            {
                throw new InvalidOperationException($"{name} answered {api} with {(int)response.StatusCode} and result {string.Join(",", result ?? [])}");
            }
            return answer;
        }
    }
}
