using System.IO.Compression;
using System.Text;
using Coilfall.Engine.Hosting;
using Coilfall.Tests.Shared;
using Coilfall.Tools.ApiServer;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>The response side: the checks in their order, and readers fed broken and hostile bodies.</summary>
[Collection("Global state")]
public sealed class ResponseDecodingTests : IDisposable
{
    private const string GateJson = """{"timestamp":1700,"message":"hi","data":{"sessionid":"s","shared_key":"","uid":"","pwd":"","url_update":"","ep_api":"a","ep_res":"r","ep_webview":"w","res_ver":"3","manifest_ver":"4"}}""";

    private readonly NetworkActivity activity = new(NetworkFixtures.InitialKey);

    public ResponseDecodingTests() => NetworkLog.Clear();

    public void Dispose() => NetworkLog.Clear();

    private ClientErrorType? Outcome(IHttpData data, out GateOpen command)
    {
        command = new GateOpen();
        return NetworkResponse.GetBody(HttpData.Share(data), command, ResponseDecorder.Standard(activity))?.ClientErrorType;
    }

    [Fact]
    public void AValidResponseFillsTheCommandsRecordDespiteTheTrailingZerosOfTheDecryption()
    {
        Assert.Null(Outcome(NetworkFixtures.Response(GateJson, NetworkFixtures.InitialKey), out GateOpen command));
        Assert.Equal((1700L, "hi", "3", "4"), (command.Response!.Timestamp, command.Response.Message, command.ResponseData!.ResVer, command.ResponseData.ManifestVer));

        byte[] sent = WireFormat.Encode("{}", NetworkFixtures.InitialKey);
        byte[] plain = ResponseDecorder.Decrypt(ResponseDecorder.DecompressedByGZip(sent), NetworkFixtures.InitialKey);
        Assert.Equal(16, plain.Length);
        Assert.Equal("{}"u8.ToArray(), plain[..2]);
        Assert.All(plain[2..], b => Assert.Equal(0, b));
    }

    public static TheoryData<string, Action<Dictionary<string, string>>?, Func<byte[], byte[]>?, string, ClientErrorType> Layers => new()
    {
        { "no hash header", h => h.Remove(NetworkResponse.HashKey), null, NetworkFixtures.InitialKey, ClientErrorType.InvalidResponseHash },
        { "hash in upper case", h => h[NetworkResponse.HashKey] = h[NetworkResponse.HashKey].ToUpperInvariant(), null, NetworkFixtures.InitialKey, ClientErrorType.InvalidResponseHash },
        { "signed with another key", null, null, NetworkFixtures.SessionKey, ClientErrorType.InvalidResponseHash },
        { "not gzip", null, b => Encoding.ASCII.GetBytes("plain text"), NetworkFixtures.InitialKey, ClientErrorType.FailedDecompress },
        { "gzip cut short", null, b => b[..^6], NetworkFixtures.InitialKey, ClientErrorType.FailedDecompress },
        { "not Base64 inside", null, b => Gzip("@@@ not base64 @@@"), NetworkFixtures.InitialKey, ClientErrorType.FailedDecrypt },
        { "wrong Base64 padding", null, b => Gzip(Inner(b)[..^1]), NetworkFixtures.InitialKey, ClientErrorType.FailedDecrypt },
        { "shorter than an IV", null, b => Gzip(Convert.ToBase64String(new byte[8])), NetworkFixtures.InitialKey, ClientErrorType.FailedDecrypt },
        { "cipher cut off its block", null, b => Gzip(Convert.ToBase64String(Convert.FromBase64String(Inner(b))[..^3])), NetworkFixtures.InitialKey, ClientErrorType.FailedDecrypt },
    };

    /// <summary>Each layer's damage is reported by its own check; the body is re-signed so the hash passes where the damage lies deeper.</summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void EachDamagedLayerFailsWithItsOwnType(string name, Action<Dictionary<string, string>>? headers, Func<byte[], byte[]>? body, string signingKey, ClientErrorType expected)
    {
        IHttpData data = Resigned(NetworkFixtures.Response(GateJson, NetworkFixtures.InitialKey, change: headers, body: body), signingKey, headers is null);
        Assert.True(Outcome(data, out _) == expected, name);
    }

    [Fact]
    public void JsonTheRecordCannotHoldFailsAsFailedParse()
    {
        Assert.Equal(ClientErrorType.FailedParse, Outcome(NetworkFixtures.Response("""{"timestamp":"soon"}""", NetworkFixtures.InitialKey), out _));
        Assert.Equal(ClientErrorType.FailedParse, Outcome(NetworkFixtures.Response("not json", NetworkFixtures.InitialKey), out _));
    }

    [Fact]
    public void AMismatchInDebugModeLogsBothHashes()
    {
        using IDisposable debug = NetworkFixtures.BuildMode(debug: true);
        HeadlessHost.Start();
        IHttpData data = NetworkFixtures.Response(GateJson, NetworkFixtures.InitialKey, change: h => h[NetworkResponse.HashKey] = new string('0', 64));
        string computed = WireFormat.Sign(data.GetBody(), NetworkFixtures.InitialKey);

        NetworkException error = Assert.Throws<NetworkException>(() => ResponseDecorder.CheckHashSHA256(data, NetworkFixtures.InitialKey));

        Assert.Equal(ClientErrorType.InvalidResponseHash, error.ClientErrorType);
        Assert.Contains("Conflicted Hash: [Server] != [Client]\n" + new string('0', 64) + "!=" + computed, NetworkFixtures.BasicLog());
    }

    [Fact]
    public void AGzipBombStopsAtTheCapInsteadOfInflatingGigabytes()
    {
        // 64 members of 64 MB of zeros each: 4 GB once inflated, a few megabytes on the wire.
        byte[] member = GzipBytes(new byte[64 * 1024 * 1024]);
        byte[] bomb = new byte[member.Length * 64];
        for (int i = 0; i < 64; i++)
        {
            member.CopyTo(bomb, i * member.Length);
        }
        // Counted on this thread only: the reader runs here, and tests running beside it allocate too.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(ClientErrorType.FailedDecompress, Outcome(Signed(bomb, NetworkFixtures.InitialKey), out _));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 256L * 1024 * 1024, "inflating was not capped");
    }

    /// <summary>Seeded random and mutated responses: every outcome is a record or one of the response errors.</summary>
    [Fact]
    public void RandomAndMutatedResponsesEndInARecordOrAResponseError()
    {
        var random = new Random(20261223);
        byte[] valid = WireFormat.Encode(GateJson, NetworkFixtures.InitialKey);
        string inner = Inner(valid);
        ClientErrorType[] allowed = [ClientErrorType.InvalidResponseHash, ClientErrorType.FailedDecompress, ClientErrorType.FailedDecrypt, ClientErrorType.FailedParse];
        var seen = new HashSet<string>();
        for (int i = 0; i < 1500; i++)
        {
            byte[] body = (i % 6) switch
            {
                0 => random.Bytes(random.Next(0, 300)),
                1 => random.FlipBits(valid, random.Next(1, 4)),
                2 => valid[..random.Next(0, valid.Length)],
                3 => Gzip(MutateText(random, inner)),
                4 => Gzip(Convert.ToBase64String(random.FlipBits(Convert.FromBase64String(inner), random.Next(1, 4)))),
                _ => WireFormat.Encode(MutateText(random, GateJson), i % 12 == 5 ? NetworkFixtures.SessionKey : NetworkFixtures.InitialKey),
            };
            // Mostly signed correctly, so the damage reaches the inner layers; sometimes a wrong or odd header.
            string hash = (i % 10) switch
            {
                0 => Convert.ToHexStringLower(random.Bytes(32)),
                1 => "",
                _ => WireFormat.Sign(body, NetworkFixtures.InitialKey),
            };
            var headers = new Dictionary<string, string> { [NetworkResponse.HashKey] = hash };
            ClientErrorType? outcome = Outcome(HttpData.Create(() => body, () => headers), out GateOpen command);
            if (outcome is null)
            {
                Assert.NotNull(command.Response);
                seen.Add("record");
            }
            else
            {
                Assert.Contains(outcome.Value, allowed);
                seen.Add(outcome.Value.ToString());
            }
        }
        // Every layer was reached: the mutations are not all stopped at the first check.
        Assert.Equal(allowed.Select(t => t.ToString()).Append("record").Order(), seen.Order());
    }

    private static IHttpData Signed(byte[] body, string key)
    {
        var headers = new Dictionary<string, string> { [NetworkResponse.HashKey] = WireFormat.Sign(body, key), [NetworkResponse.ResultKey] = "0" };
        return HttpData.Create(() => body, () => headers);
    }

    private static IHttpData Resigned(IHttpData data, string key, bool resign)
    {
        byte[] body = data.GetBody();
        IDictionary<string, string> headers = data.GetHeaders();
        if (resign)
        {
            headers[NetworkResponse.HashKey] = WireFormat.Sign(body, key);
        }
        return HttpData.Create(() => body, () => headers);
    }

    private static string Inner(byte[] wire)
    {
        using var gzip = new GZipStream(new MemoryStream(wire), CompressionMode.Decompress);
        using var text = new StreamReader(gzip, Encoding.ASCII);
        return text.ReadToEnd();
    }

    private static byte[] Gzip(string text) => GzipBytes(Encoding.UTF8.GetBytes(text));

    private static byte[] GzipBytes(byte[] bytes)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(bytes);
        }
        return buffer.ToArray();
    }

    private static string MutateText(Random random, string text)
    {
        char[] chars = text.ToCharArray();
        switch (random.Next(4))
        {
            case 0:
                return text[..random.Next(text.Length)];
            case 1:
                chars[random.Next(chars.Length)] = (char)random.Next(32, 127);
                return new string(chars);
            case 2:
                return text + new string('=', random.Next(1, 4));
            default:
                return text.Insert(random.Next(text.Length), ((char)random.Next(0, 0x2FF)).ToString());
        }
    }
}
