using System.Reflection;
using System.Text.Json;
using Coilfall.Engine;
using Coilfall.Engine.Resources;
using Coilfall.Tools.ApiServer;
using QV;
using QV.Network;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>Small values the network tests share: keys, configurations and responses built by the server's own wire code.</summary>
internal static class NetworkFixtures
{
    public const string InitialKey = "Tk7pQ2wX9mZr4Lb8Nc3Vf6Hy1Jd5Gs0AeUo2Ki7W";
    public const string SessionKey = "Pq9Wm4Zx7Lc2Vb8Nr5Th1Kf6Jd3Gs0AeYu4Oi8Q";

    public static NetworkConfig Config(string json) => JsonSerializer.Deserialize<NetworkConfig>(json, AppResources.JsonOptions)!;

    /// <summary>A received response: the body the server would send, its hash header and result code.</summary>
    public static IHttpData Response(string json, string key, int code = 0, Action<Dictionary<string, string>>? change = null, Func<byte[], byte[]>? body = null)
    {
        byte[] bytes = WireFormat.Encode(json, key);
        bytes = body?.Invoke(bytes) ?? bytes;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [NetworkResponse.ResultKey] = code.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [NetworkResponse.HashKey] = WireFormat.Sign(bytes, key),
        };
        change?.Invoke(headers);
        return HttpData.Create(() => bytes, () => headers);
    }

    public static string BasicLog() =>
        (typeof(QVDebug).GetProperty("BasicLogObject", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null) as QVDebug)!.LogString;

    /// <summary>Serves a build configuration in debug or release mode until disposed.</summary>
    public static IDisposable BuildMode(bool debug)
    {
        AppResources.Override(BasicConfig.ConfigName, $$"""{ "isDebugMode": {{(debug ? "true" : "false")}}, "encryptHashKey": "0123456789abcdef", "buildNumber": "77" }""");
        // A fresh run reads it; a test that needs a host starts one afterwards.
        EngineRuntime.Start();
        return new Restore(() => AppResources.ClearOverride(BasicConfig.ConfigName));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
