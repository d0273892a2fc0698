using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>
/// Responses written out byte by byte from the wire format and requests compared with bytes built
/// the same way, from the cryptographic and checksum primitives alone. Nothing here comes from the
/// API server's code, so a misreading that both ends share cannot hide behind a round trip.
/// </summary>
[Collection("Global state")]
public sealed class WireBytesTests : IDisposable
{
    private const string Key = NetworkFixtures.InitialKey;
    private const string IvHex = "000102030405060708090a0b0c0d0e0f";
    private const string Json = """{"timestamp":5,"message":"ok","data":{"res_ver":"7"}}""";

    // AES-256-CBC with PKCS#7 padding of Json, key = the first 32 characters of Key, IV = IvHex; made with openssl.
    private const string CipherHex =
        "d80e0057a8fd8e2882e3a2af9bfe27d245aa371a12a097ddc6f5d6cc2a23447cdb1f8808d5c921fbb42654a3837cdfab9afe32407f192b2d99a21dbac045095a";

    // Base64 of IV ‖ cipher as one gzip member holding one stored deflate block, and its HMAC-SHA256
    // under the whole key; written with another language's zlib and hmac.
    private const string OneMemberHex =
        "1f8b08000000000000ff" // magic, deflate, no flags, no time, no extra flags, unknown OS
        + "016c0093ff" // final stored block of 108 bytes (length, then its complement)
        + "41414543417751464267634943516f4c4441304f4439674f4146656f2f59346f67754f697235762b4a394a46716a63614571435833636231317377714930523832782b49434e584a496675304a6c536a67337a667135722b4d6b422f475373746d6149647573424643566f3d"
        + "aa477b2f" + "6c000000"; // CRC-32 and length of the 108 bytes, little-endian
    private const string OneMemberHash = "57430b3344c24b56fea81eb03231700d8bdbce1d069a8ed07658fd6b9257e094";

    public WireBytesTests() => NetworkLog.Clear();

    public void Dispose() => NetworkLog.Clear();

    private static byte[] Text => Encoding.ASCII.GetBytes(Convert.ToBase64String([.. Convert.FromHexString(IvHex), .. Convert.FromHexString(CipherHex)]));

    /// <summary>A gzip member of one stored deflate block, with optional header fields.</summary>
    private static byte[] Member(ReadOnlySpan<byte> data, byte flags = 0, byte[]? fields = null, int crcDelta = 0, int lengthDelta = 0)
    {
        var member = new List<byte> { 0x1f, 0x8b, 8, flags, 0, 0, 0, 0, 0, 0xff };
        member.AddRange(fields ?? []);
        member.Add(1);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)data.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(word[2..], (ushort)~data.Length);
        member.AddRange(word.ToArray());
        member.AddRange(data.ToArray());
        BinaryPrimitives.WriteUInt32LittleEndian(word, unchecked(Crc32.HashToUInt32(data) + (uint)crcDelta));
        member.AddRange(word.ToArray());
        BinaryPrimitives.WriteUInt32LittleEndian(word, unchecked((uint)(data.Length + lengthDelta)));
        member.AddRange(word.ToArray());
        return [.. member];
    }

    private static byte[] Deflated(ReadOnlySpan<byte> data)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(data);
        }
        return buffer.ToArray();
    }

    private static string Hmac(byte[] body) => Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), body));

    [Fact]
    public void TheHandWrittenFixtureAgreesWithThePrimitives()
    {
        using Aes aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(Key[..32]);
        Assert.Equal(CipherHex, Convert.ToHexStringLower(aes.EncryptCbc(Encoding.UTF8.GetBytes(Json), Convert.FromHexString(IvHex), PaddingMode.PKCS7)));
        Assert.Equal(OneMemberHex, Convert.ToHexStringLower(Member(Text)));
        Assert.Equal(OneMemberHash, Hmac(Convert.FromHexString(OneMemberHex)));
    }

    public static TheoryData<string, Func<byte[]>, bool> Bodies => new()
    {
        { "one stored member", () => Convert.FromHexString(OneMemberHex), true },
        { "two stored members", () => [.. Member(Text.AsSpan(0, 50)), .. Member(Text.AsSpan(50))], true },
        { "three members, the middle one empty", () => [.. Member(Text.AsSpan(0, 7)), .. Member([]), .. Member(Text.AsSpan(7))], true },
        { "a member with extra, name and comment fields", () => [.. Member(Text, flags: 0x1c, fields: [3, 0, (byte)'x', (byte)'y', (byte)'z', (byte)'a', 0, (byte)'c', 0])], true },
        { "a stored member then a deflated one", () => [.. Member(Text.AsSpan(0, 60)), .. Deflated(Text.AsSpan(60))], true },
        { "the first member's CRC is off by one", () => [.. Member(Text.AsSpan(0, 50), crcDelta: 1), .. Member(Text.AsSpan(50))], false },
        { "the first member's length is off by one", () => [.. Member(Text.AsSpan(0, 50), lengthDelta: 1), .. Member(Text.AsSpan(50))], false },
        { "the last member's CRC is off by one", () => [.. Member(Text.AsSpan(0, 50)), .. Member(Text.AsSpan(50), crcDelta: 1)], false },
        { "cut inside the second member's data", () => [.. Member(Text.AsSpan(0, 50)), .. Member(Text.AsSpan(50))[..30]], false },
        { "cut inside the last trailer", () => Convert.FromHexString(OneMemberHex)[..^3], false },
        { "a second member of only a header", () => [.. Member(Text), .. Member(Text)[..10]], false },
        { "a stray byte after the last member", () => [.. Convert.FromHexString(OneMemberHex), 0], false },
        { "reserved header flag set", () => Member(Text, flags: 0x20), false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void ResponsesWrittenFromTheFormatDecodeOrFailAsBrokenGzip(string name, Func<byte[]> build, bool decodes)
    {
        byte[] body = build();
        var headers = new Dictionary<string, string> { [NetworkResponse.ResultKey] = "0", [NetworkResponse.HashKey] = Hmac(body) };
        var command = new GateOpen();

        NetworkException? error = NetworkResponse.GetBody(HttpData.Share(HttpData.Create(() => body, () => headers)), command,
            ResponseDecorder.Standard(new NetworkActivity(Key)));

        if (decodes)
        {
            Assert.True(error is null, $"{name}: {error?.ClientErrorType}");
            Assert.Equal((5L, "ok", "7"), (command.Response!.Timestamp, command.Response.Message, command.ResponseData!.ResVer));
        }
        else
        {
            Assert.True(error?.ClientErrorType == ClientErrorType.FailedDecompress, $"{name}: {error?.ClientErrorType}");
        }
    }

    [Fact]
    public void AnEncodedRequestMatchesBytesBuiltFromTheFormat()
    {
        var request = new GateOpen.RequestBody
        {
            api = new GateOpen.RequestBody.ApiData { atime = "20240102t134501+09:00123", platform = 2, cver = "1.4.0", uuid = "0f8fad5b-d9cb-469f-a165-70867728950e" },
        };
        // The JSON writer escapes "+" as \u002B, which every JSON reader takes back as "+".
        const string json = """{"api":{"uuid":"0f8fad5b-d9cb-469f-a165-70867728950e","atime":"20240102t134501\u002B09:00123","platform":2,"cver":"1.4.0"},"user":{}}""";
        var activity = new NetworkActivity(Key);
        activity.Update(NetworkFixtures.SessionKey, "sid-9", 1);
        string sessionKey = NetworkFixtures.SessionKey;

        IHttpData data = new RequestEncoderWithNetworkActivity<CommandBase.RequestBodyBase>(activity, RequestEncoder.Standard<CommandBase.RequestBodyBase>).Encode(request);
        byte[] body = data.GetBody();
        IDictionary<string, string> headers = data.GetHeaders();

        string hash = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(sessionKey), body));
        Assert.Equal(
            [("Content-Type", "application/json"), ("Accept-Encoding", "gzip"), ("hash", hash), ("sid", "sid-9")],
            headers.Select(h => (h.Key, h.Value)));

        // One gzip member: magic and method, then deflate data, then CRC-32 and length of the text.
        Assert.Equal(new byte[] { 0x1f, 0x8b, 8 }, body[..3]);
        byte[] text;
        using (var inflate = new DeflateStream(new MemoryStream(body, 10, body.Length - 18), CompressionMode.Decompress))
        using (var inflated = new MemoryStream())
        {
            inflate.CopyTo(inflated);
            text = inflated.ToArray();
        }
        Assert.Equal(Crc32.HashToUInt32(text), BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(body.Length - 8)));
        Assert.Equal((uint)text.Length, BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(body.Length - 4)));

        // Base64 of a fresh IV and the AES-256-CBC of the JSON under the session key's first 32 characters.
        byte[] iv = Convert.FromBase64String(Encoding.ASCII.GetString(text))[..16];
        using Aes aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(sessionKey[..32]);
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json), iv, PaddingMode.PKCS7);
        Assert.Equal(json, data.ToString());
        Assert.Equal(Convert.ToBase64String([.. iv, .. cipher]), Encoding.ASCII.GetString(text));
    }
}
