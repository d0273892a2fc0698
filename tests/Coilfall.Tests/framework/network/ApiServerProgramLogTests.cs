using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Coilfall.Tools.ApiServer;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>
/// The API server program's log on its standard output under concurrent requests: one whole line
/// per request, lines never run together or cut where the writes of a batch meet, and no secret
/// the server handed out is ever printed.
/// </summary>
[Trait("Category", "Slow")]
public sealed partial class ApiServerProgramLogTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string folder = ProgramRunner.TempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [GeneratedRegex(@"^POST user/(entry|login) sid=- -> 0 \d+\.\d\d ms (\{.*\})$")]
    private static partial Regex RequestLine();

    [Fact]
    public async Task EveryRequestGetsOneWholeLineAndNoSecretIsPrinted()
    {
        const int users = 24;
        const int logins = 900;
        int port = FreePort();
        using var running = new RunningProgram(typeof(ApiServerHost).Assembly.Location,
            "--data-dir", folder, "--initial-key", NetworkFixtures.InitialKey, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await running.WaitForLineAsync("listening on", Limit);

        var secrets = new ConcurrentBag<string>();
        var entered = new ConcurrentBag<(string Uid, string Pwd)>();
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        await Parallel.ForAsync(0, users, async (i, _) =>
        {
            JsonObject data = await Send(client, "user/entry/", $$$"""{"api":{"uuid":"install-{{{i}}}"},"user":{}}""");
            string uid = data["uid"]!.GetValue<string>();
            string pwd = data["pwd"]!.GetValue<string>();
            secrets.Add(pwd);
            entered.Add((uid, pwd));
        });
        (string Uid, string Pwd)[] known = entered.ToArray();
        // Many logins from several connections at once, so the log's writer gets large batches.
        await Parallel.ForAsync(0, logins, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            (string uid, string pwd) = known[i % known.Length];
            JsonObject data = await Send(client, "user/login/", $$$"""{"api":{},"user":{"uid":"{{{uid}}}","pwd":"{{{pwd}}}"}}""");
            secrets.Add(data["sessionid"]!.GetValue<string>());
            secrets.Add(data["shared_key"]!.GetValue<string>());
        });

        running.Signal("TERM");
        Assert.Equal(0, await running.ExitAsync(Limit));

        IReadOnlyList<string> lines = running.Lines;
        Assert.StartsWith("listening on http://127.0.0.1:", lines[0], StringComparison.Ordinal);
        Assert.Contains("stopping", lines);
        List<Match> requests = lines.Select(l => RequestLine().Match(l)).Where(m => m.Success).ToList();
        Assert.Equal(lines.Count - 2, requests.Count);
        Assert.Equal(users, requests.Count(m => m.Groups[1].Value == "entry"));
        Assert.Equal(logins, requests.Count(m => m.Groups[1].Value == "login"));
        Assert.All(requests, m => Assert.Equal(ApiServerHost.Mask, JsonNode.Parse(m.Groups[2].Value)!["data"]![m.Groups[1].Value == "entry" ? "pwd" : "shared_key"]!.GetValue<string>()));
        string printed = string.Join("\n", lines) + await running.StandardErrorAsync();
        Assert.All(secrets, secret => Assert.DoesNotContain(secret, printed, StringComparison.Ordinal));
    }

    private static async Task<JsonObject> Send(HttpClient client, string api, string json)
    {
        byte[] body = WireFormat.Encode(json, NetworkFixtures.InitialKey);
        using var request = new HttpRequestMessage(HttpMethod.Post, api) { Content = new ByteArrayContent(body) };
        request.Headers.TryAddWithoutValidation("hash", WireFormat.Sign(body, NetworkFixtures.InitialKey));
        using HttpResponseMessage response = await client.SendAsync(request);
        Assert.Equal("0", response.Headers.GetValues(ApiServerHost.ResultHeader).Single());
        return JsonNode.Parse(WireFormat.Decode(await response.Content.ReadAsByteArrayAsync(), NetworkFixtures.InitialKey))!["data"]!.AsObject();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
