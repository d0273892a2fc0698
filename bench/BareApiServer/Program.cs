/*
 * Listens on loopback and runs every request through one delegate: read the whole body, choose the
 * key by the sid header, compare the signature, decode, then act on the path. A handled request is
 * answered in the same encoded and signed form whether it succeeded or not, with the outcome in
 * the QVF_RESULT header. Accounts and sessions are held in two dictionaries that parallel requests
 * share, so both are concurrent, and they vanish with the process. Encode and Decode mirror each
 * other and must change together.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

// The smallest endpoint that does an API login's work: check the body's HMAC-SHA256, gunzip,
// Base64, AES-256-CBC, JSON, check the password's salted SHA-256 against a user held in memory,
// open a session with a fresh key, and answer encrypted, compressed and signed. No storage, no
// logging. It is what the development API server is measured against.
// Usage: BareApiServer PORT INITIAL_KEY (on 127.0.0.1; stopped by ending the process)
if (args.Length != 2 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out int port) || args[1].Length < 32)
{
    Console.Error.WriteLine("usage: BareApiServer PORT INITIAL_KEY");
    return 2;
}
// The length check above matters because Encode and Decode take the first 32 characters as the
// AES-256 key, which must come to exactly 32 bytes in UTF-8. The HMAC uses the whole string.
string initialKey = args[1];
const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
// Holds the salt and hash by uid. The password itself leaves only in the entry answer.
var users = new ConcurrentDictionary<string, (byte[] Salt, byte[] Hash)>(StringComparer.Ordinal);
// Maps a session id to the key that later requests carrying it are checked and decoded with.
var sessions = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);

WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(kestrel =>
{
    kestrel.AddServerHeader = false;
    kestrel.Listen(IPAddress.Loopback, port);
});
WebApplication app = builder.Build();
app.Run(async context =>
{
    using var buffer = new MemoryStream();
    await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
    // The signature covers the bytes as they were sent, still compressed, so the body is gathered
    // whole before anything is decoded.
    byte[] body = buffer.ToArray();
    string key = initialKey;
    string? sid = context.Request.Headers["sid"].FirstOrDefault();
    if (!string.IsNullOrEmpty(sid) && !sessions.TryGetValue(sid, out key!))
    {
        // A failed TryGetValue has set key to null, so the initial key is put back. Without a sid
        // header the lookup is skipped and key still holds it.
        key = initialKey;
    }
    int code = 0;
    var data = new JsonObject();
    // Despite its name this is the hash computed here; the client's own is in the hash header.
    string sent = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), body));
    if (!string.Equals(sent, context.Request.Headers["hash"].FirstOrDefault(), StringComparison.Ordinal))
    {
        code = 20002;
    }
    else
    {
        // Reached only when the signature matched. The body is decoded for every path, even for
        // /user/entry/, which uses nothing from it.
        JsonNode request = JsonNode.Parse(Decode(body, key))!;
        switch (context.Request.Path.Value)
        {
            case "/user/entry/":
                {
                    string uid = Random(16, "0123456789");
                    string pwd = Random(24, letters);
                    byte[] salt = RandomNumberGenerator.GetBytes(16);
                    // Salt first, then password: the login case must join them in the same order
                    // or no hash would match.
                    users[uid] = (salt, SHA256.HashData([.. salt, .. Encoding.UTF8.GetBytes(pwd)]));
                    data["uid"] = uid;
                    data["pwd"] = pwd;
                    break;
                }
            case "/user/login/":
                {
                    // A missing field becomes an empty string, so it goes through the lookup below
                    // instead of raising a null error.
                    string uid = request["user"]?["uid"]?.GetValue<string>() ?? "";
                    string pwd = request["user"]?["pwd"]?.GetValue<string>() ?? "";
                    if (users.TryGetValue(uid, out (byte[] Salt, byte[] Hash) user)
                        && CryptographicOperations.FixedTimeEquals(user.Hash, SHA256.HashData([.. user.Salt, .. Encoding.UTF8.GetBytes(pwd)])))
                    {
                        string sessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                        // 40 characters, above the 32 that Encode and Decode slice off.
                        string sharedKey = Random(40, letters);
                        sessions[sessionId] = sharedKey;
                        data["sessionid"] = sessionId;
                        data["shared_key"] = sharedKey;
                    }
                    else
                    {
                        code = 20004;
                    }
                    break;
                }
            default:
                code = 20003;
                break;
        }
    }
    var response = new JsonObject { ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ["message"] = "", ["data"] = data };
    // Uses the key the request came under. A login's new shared key therefore travels under the
    // old one and applies only once a request sends the session id.
    byte[] answer = Encode(response.ToJsonString(), key);
    context.Response.Headers["QVF_RESULT"] = code.ToString(CultureInfo.InvariantCulture);
    // Signs the finished bytes. The headers have to be set before the body write below, which
    // sends them.
    context.Response.Headers["QVFHASH"] = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), answer));
    context.Response.ContentType = "application/octet-stream";
    context.Response.ContentLength = answer.Length;
    await context.Response.Body.WriteAsync(answer, context.RequestAborted);
});
// StartAsync returns once the port is bound, so "ready" is not printed too early.
await app.StartAsync();
Console.WriteLine("ready");
await app.WaitForShutdownAsync();
return 0;

static string Random(int length, string alphabet) =>
    string.Create(length, alphabet, static (span, letters) =>
    {
        for (int i = 0; i < span.Length; i++)
        {
            // The upper bound of GetInt32 is exclusive, so every index fits the alphabet. The
            // alphabet is handed in as state because the static lambda cannot capture it.
            span[i] = letters[RandomNumberGenerator.GetInt32(letters.Length)];
        }
    });

static byte[] Encode(string json, string key)
{
    byte[] iv = RandomNumberGenerator.GetBytes(16);
    using Aes aes = Aes.Create();
    aes.Key = Encoding.UTF8.GetBytes(key[..32]);
    byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json), iv, PaddingMode.PKCS7);
    // The IV goes in front of the cipher text so that Decode can find it. 100 bytes of JSON pad to
    // 112, with the IV make 128, and become 172 Base64 characters.
    byte[] text = Encoding.ASCII.GetBytes(Convert.ToBase64String([.. iv, .. cipher]));
    using var output = new MemoryStream();
    // The inner block closes the gzip stream before ToArray, as its last bytes are written only on
    // closing; leaveOpen keeps the output usable.
    using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
    {
        gzip.Write(text);
    }
    return output.ToArray();
}

static string Decode(byte[] body, string key)
{
    using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
    using var inflated = new MemoryStream();
    gzip.CopyTo(inflated);
    // GetBuffer avoids a copy but may be longer than the data, hence the explicit length.
    byte[] joined = Convert.FromBase64String(Encoding.ASCII.GetString(inflated.GetBuffer(), 0, (int)inflated.Length));
    using Aes aes = Aes.Create();
    aes.Key = Encoding.UTF8.GetBytes(key[..32]);
    // Undoes Encode's layout: the first 16 bytes are the IV and the rest is cipher text.
    return Encoding.UTF8.GetString(aes.DecryptCbc(joined.AsSpan(16), joined.AsSpan(0, 16), PaddingMode.PKCS7));
}
