using System.Text;
using Coilfall.Tools.ApiServer;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>The development server spoken to directly over TCP: its answers to bad requests.</summary>
public sealed class ApiServerTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coilfall-apiserver-" + Guid.NewGuid().ToString("N"));
    private ApiServerHost server = null!;
    private readonly HttpClient client = new();

    public async Task InitializeAsync() =>
        server = await ApiServerHost.StartAsync(new ApiServerOptions { DataFolder = folder, InitialSharedKey = NetworkFixtures.InitialKey });

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }

    private const string Login = """{"api":{"atime":"","platform":-1,"cver":""},"user":{"uid":"1","pwd":"x"}}""";

    public static TheoryData<string, string, string?, int, ErrorLevel> BadRequests => new()
    {
        // api, JSON (null: a body that is no wire format), hash (null: the right one), result code, level
        { "user/login", Login, "0000", ServerErrorIds.BadHash, ErrorLevel.Critical },
        { "user/login", Login, "", ServerErrorIds.BadHash, ErrorLevel.Critical },
        { "user/login", null!, null, ServerErrorIds.BadBody, ErrorLevel.Critical },
        { "user/login", "[1,2]", null, ServerErrorIds.BadBody, ErrorLevel.Critical },
        { "user/login", Login, null, ServerErrorIds.UnknownCredentials, ErrorLevel.AccountNotFound },
        { "user/entry", """{"api":{"uuid":""},"user":{}}""", null, ServerErrorIds.MissingField, ErrorLevel.Critical },
        { "shop/buy", "{}", null, ServerErrorIds.UnknownApi, ErrorLevel.Critical },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task ABadRequestIsAnsweredWithAnErrorIdOfItsLevelInASignedBody(string api, string? json, string? hash, int code, ErrorLevel level)
    {
        byte[] body = json is null ? Encoding.ASCII.GetBytes("not gzip") : WireFormat.Encode(json, NetworkFixtures.InitialKey);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, api + "/")) { Content = new ByteArrayContent(body) };
        request.Headers.TryAddWithoutValidation("hash", hash ?? WireFormat.Sign(body, NetworkFixtures.InitialKey));

        using HttpResponseMessage response = await client.SendAsync(request);
        byte[] answer = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(code.ToString(System.Globalization.CultureInfo.InvariantCulture), response.Headers.GetValues(NetworkResponse.ResultKey).Single());
        Assert.Equal(level, new NetworkException(code).ErrorLevel);
        Assert.Equal(WireFormat.Sign(answer, NetworkFixtures.InitialKey), response.Headers.GetValues(NetworkResponse.HashKey).Single());
        Assert.Contains("\"message\":\"", WireFormat.Decode(answer, NetworkFixtures.InitialKey));
    }

    [Fact]
    public async Task ASessionIdTheServerDoesNotKnowBreaksTheSharedKey()
    {
        byte[] body = WireFormat.Encode("{}", NetworkFixtures.SessionKey);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, "gate/open/")) { Content = new ByteArrayContent(body) };
        request.Headers.TryAddWithoutValidation("hash", WireFormat.Sign(body, NetworkFixtures.SessionKey));
        request.Headers.TryAddWithoutValidation("sid", "no-such-session");

        using HttpResponseMessage response = await client.SendAsync(request);
        byte[] answer = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(ErrorLevel.BreakSharedKey, new NetworkException(int.Parse(response.Headers.GetValues(NetworkResponse.ResultKey).Single(), System.Globalization.CultureInfo.InvariantCulture)).ErrorLevel);
        // Answered under the initial key, which is the one the client falls back to.
        Assert.Equal(WireFormat.Sign(answer, NetworkFixtures.InitialKey), response.Headers.GetValues(NetworkResponse.HashKey).Single());
    }
}
