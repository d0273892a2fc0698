using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Coilfall.Tools.ApiServer;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>The request side: lazy data views, the two share steps, encryption, compression and the hash.</summary>
[Collection("Global state")]
public sealed class RequestPipelineTests
{
    private sealed record Sample(string name, int count);

    private static SimpleHttpData Base() => new([1, 2, 3], new Dictionary<string, string> { ["Content-Type"] = "application/json" }, "{}");

    public static TheoryData<string, Func<IHttpData, IHttpData>, bool> HeaderViews => new()
    {
        { "unshared header", x => HttpData.AddHeader(x, "a", "1"), false },
        { "header over a shared base", x => HttpData.AddHeader(HttpData.Share(x), "a", "1"), false },
        { "shared header", x => HttpData.Share(HttpData.AddHeader(x, "a", "1")), true },
    };

    [Theory]
    [MemberData(nameof(HeaderViews))]
    public void OnlyASharedHeaderStepCanBeReadTwice(string name, Func<IHttpData, IHttpData> compose, bool readsTwice)
    {
        IHttpData data = compose(Base());
        Assert.Equal("1", data.GetHeaders()["a"]);
        if (readsTwice)
        {
            Assert.Same(data.GetHeaders(), data.GetHeaders());
        }
        else
        {
            Assert.Throws<ArgumentException>(() => data.GetHeaders());
        }
        Assert.NotNull(name);
    }

    [Fact]
    public void ShareEvaluatesOnceAndHandsOutTheSameArrayAndMap()
    {
        int bodies = 0;
        int maps = 0;
        IHttpData shared = HttpData.Share(HttpData.Create(() => { bodies++; return new byte[] { 9 }; }, () => { maps++; return new Dictionary<string, string>(); }, () => "text"));

        Assert.Equal(0, bodies + maps);
        Assert.Same(shared.GetBody(), shared.GetBody());
        Assert.Same(shared.GetHeaders(), shared.GetHeaders());
        Assert.Equal((1, 1), (bodies, maps));
        Assert.Equal("text", shared.ToString());
        Assert.Equal("[AnonymousRequestData]", HttpData.Create(() => [], () => null).ToString());
        Assert.Equal("[SimpleRequestData]", new SimpleHttpData([], new Dictionary<string, string>()).ToString());
    }

    public static TheoryData<string, Action> MissingArguments => new()
    {
        { "body", () => _ = new SimpleHttpData(null!, new Dictionary<string, string>()) },
        { "header", () => _ = new SimpleHttpData([], null!) },
        { "getBody", () => _ = new AnonymousHttpData(null!, () => null) },
        { "getHeaders", () => _ = new AnonymousHttpData(() => [], null!) },
        { "encode", () => RequestEncoder.Create<Sample>(null!) },
        { "encoder", () => RequestEncoder.AddHeader<Sample>(null!, null!, null!) },
        { "key", () => RequestEncoder.AddHeader(new JsonEncoder<Sample>(), null!, null!) },
        { "value", () => RequestEncoder.AddHeader(new JsonEncoder<Sample>(), "k", null!) },
        { "converter", () => RequestEncoder.SelectAndAddHeader(new JsonEncoder<Sample>(), null!, null!, null!) },
    };

    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void AMissingArgumentIsNamed(string parameter, Action call)
    {
        ArgumentNullException error = Assert.Throws<ArgumentNullException>(call);
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void TwoEncodingsOfOneRecordDifferOnTheWireButDecodeAlike()
    {
        IRequestEncoder<Sample> encoder = RequestEncoder.Standard<Sample>(NetworkFixtures.InitialKey);
        var record = new Sample("cube", 3);

        IHttpData first = encoder.Encode(record);
        IHttpData second = encoder.Encode(record);

        Assert.NotEqual(first.GetBody(), second.GetBody());
        Assert.NotEqual(first.GetHeaders()["hash"], second.GetHeaders()["hash"]);
        string json = """{"name":"cube","count":3}""";
        Assert.Equal(json, WireFormat.Decode(first.GetBody(), NetworkFixtures.InitialKey));
        Assert.Equal(json, WireFormat.Decode(second.GetBody(), NetworkFixtures.InitialKey));
        // The text form is the plain JSON, never the encrypted body; headers in the wire order.
        Assert.Equal(json, first.ToString());
        Assert.Equal(["Content-Type", "Accept-Encoding", "hash"], first.GetHeaders().Keys);
        Assert.Same(first.GetBody(), first.GetBody());
    }

    [Fact]
    public void TheHashCoversTheGzipBytesUnderTheWholeKeyWhileAesTakesItsFirst32Characters()
    {
        const string key40 = NetworkFixtures.InitialKey;
        IHttpData data = RequestEncoder.Standard<Sample>(key40).Encode(new Sample("x", 1));
        byte[] sent = data.GetBody();

        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key40), sent)), data.GetHeaders()["hash"]);
        Assert.NotEqual(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key40[..32]), sent)), data.GetHeaders()["hash"]);

        using var gzip = new GZipStream(new MemoryStream(sent), CompressionMode.Decompress);
        using var inflated = new MemoryStream();
        gzip.CopyTo(inflated);
        byte[] joined = Convert.FromBase64String(Encoding.UTF8.GetString(inflated.ToArray()));
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key40[..32]);
        byte[] plain = aes.DecryptCbc(joined.AsSpan(16), joined.AsSpan(0, 16), PaddingMode.PKCS7);
        Assert.Equal("""{"name":"x","count":1}""", Encoding.UTF8.GetString(plain));
    }

    [Fact]
    public void AKeyShorterThan32CharactersFailsAsFailedEncrypt()
    {
        IRequestEncoder<Sample> encoder = RequestEncoder.Standard<Sample>("short key");
        NetworkException error = Assert.Throws<NetworkException>(() => encoder.Encode(new Sample("x", 1)));
        Assert.Equal((ClientErrorType.FailedEncrypt, ErrorLevel.Critical), (error.ClientErrorType, error.ErrorLevel));
    }

    [Fact]
    public void TheSessionIdHeaderFollowsTheActivity()
    {
        var activity = new NetworkActivity(NetworkFixtures.InitialKey);
        var encoder = new RequestEncoderWithNetworkActivity<Sample>(activity, RequestEncoder.Standard<Sample>);
        Assert.False(encoder.Encode(new Sample("a", 1)).GetHeaders().ContainsKey("sid"));

        activity.Update("", "", 1);
        Assert.False(encoder.Encode(new Sample("a", 1)).GetHeaders().ContainsKey("sid"));

        activity.Update(NetworkFixtures.SessionKey, "s-1", 2);
        IHttpData withSession = encoder.Encode(new Sample("a", 1));
        // The session step comes after the last share, so its headers are read once, as the request does.
        IDictionary<string, string> headers = withSession.GetHeaders();
        Assert.Equal("s-1", headers["sid"]);
        Assert.Equal(WireFormat.Sign(withSession.GetBody(), NetworkFixtures.SessionKey), headers["hash"]);
        Assert.Equal("""{"name":"a","count":1}""", WireFormat.Decode(withSession.GetBody(), NetworkFixtures.SessionKey));

        activity.Initialize(NetworkFixtures.InitialKey);
        IHttpData after = encoder.Encode(new Sample("a", 1));
        Assert.False(after.GetHeaders().ContainsKey("sid"));
        Assert.Equal(WireFormat.Sign(after.GetBody(), NetworkFixtures.InitialKey), after.GetHeaders()["hash"]);
    }
}
