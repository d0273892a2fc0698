/*
 * Exercises the client's network settings and session state without a server: JSON becomes a
 * NetworkConfig whose matching row supplies the key and URL, and NetworkActivity passes key,
 * session id and time to its subscribers. The remaining tests pin small derived formats and flags:
 * request URL, device name, action time, entry name and IsEntry. NetworkManager.BaseApiUrl is
 * process-wide, so the test that sets it puts the old value back, and the class sits in the Global
 * state collection, whose classes xUnit does not run in parallel with each other.
 */
using QV.Network;
using R3;

namespace Orvel.Coilfall.Tests.Framework.Network;

/// <summary>The configuration's rows and URL, the device name, the session state and the identity record's flag.</summary>
[Collection("Global state")]
public sealed class SessionStateTests
{
    /// <summary>
    /// The environment is Dev, so the leading VM row must be passed over and the first of two Dev
    /// rows chosen. The time-out tests search for the exact text "timeoutSeconds": 3, so changing
    /// its spacing or value here would leave their replacements without effect.
    /// </summary>
    private const string TwoRows = """
        {
          "isConnectServer": true, "networkType": "Dev", "timeoutSeconds": 3, "retryCount": 2,
          "settingList": [
            { "networkType": "VM", "protocolType": "Http", "hostName": "vm.example", "initialSharedKey": "k-vm" },
            { "networkType": "Dev", "protocolType": "Https", "hostName": "Api.Example:8443/V1", "initialSharedKey": "k-first" },
            { "networkType": "Dev", "protocolType": "Http", "hostName": "second.example", "initialSharedKey": "k-second" }
          ]
        }
        """;

    [Fact]
    public void TheFirstRowOfTheEnvironmentWinsAndTheUrlKeepsItsCaseUntilARequestIsFormed()
    {
        NetworkConfig config = NetworkFixtures.Config(TwoRows);

        Assert.Equal("k-first", config.InitialSharedKey);
        // The URL is the protocolType, the host text as written, port and path included, and a
        // closing slash that the row itself lacks.
        Assert.Equal("Https://Api.Example:8443/V1/", config.InitialApiUrl);
        Assert.Same(config.CurrentNetworkSettings, config.CurrentNetworkSettings);
        Assert.Equal((3f, 2), (config.TimeoutSeconds, config.RetryCount));

        string previous = NetworkManager.BaseApiUrl;
        try
        {
            NetworkManager.BaseApiUrl = config.InitialApiUrl;
            var request = new NetworkRequest(new GateOpen(), RequestEncoder.Create<CommandBase.RequestBodyBase>(_ => new SimpleHttpData([], new Dictionary<string, string>())));
            // Forming the request lower-cases the whole URL, scheme included, and appends the
            // command's path, here gate/open/.
            Assert.Equal("https://api.example:8443/v1/gate/open/", request.Url);
        }
        finally
        {
            NetworkManager.BaseApiUrl = previous;
        }
    }

    [Fact]
    public void WithoutARowForTheEnvironmentTheHostCannotBeRead()
    {
        NetworkConfig config = NetworkFixtures.Config("""{ "networkType": "Production", "settingList": [ { "networkType": "VM", "hostName": "h", "initialSharedKey": "k" } ] }""");
        Assert.Null(config.CurrentNetworkSettings);
        Assert.ThrowsAny<InvalidOperationException>(() => config.HostName);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("1e30")]
    [InlineData("2000001")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void ATimeOutNoExchangeCouldRunUnderIsRefusedWhenTheConfigurationIsRead(string seconds)
    {
        // Named literals are not JSON; a reader that allows them must still not let them through.
        var options = new System.Text.Json.JsonSerializerOptions(global::Coilfall.Engine.Resources.AppResources.JsonOptions)
        {
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        // Values that start with a letter are quoted, because the option above reads NaN and
        // Infinity only as strings; -1 and 1e30 go in as bare numbers.
        string json = TwoRows.Replace("\"timeoutSeconds\": 3", "\"timeoutSeconds\": " + (char.IsLetter(seconds[0]) ? $"\"{seconds}\"" : seconds), StringComparison.Ordinal);

        // Assert.Throws accepts only this exact type, so the range error has to leave the
        // deserializer unwrapped.
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => System.Text.Json.JsonSerializer.Deserialize<NetworkConfig>(json, options));

        Assert.Contains("timeoutSeconds", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Upper edge of the range: 2000000 loads, while 2000001 is among the refused values above.
    /// </summary>
    [Fact]
    public void TheLongestAcceptedTimeOutStillLoads() =>
        Assert.Equal(NetworkConfig.MaxTimeoutSeconds, NetworkFixtures.Config(TwoRows.Replace("\"timeoutSeconds\": 3", "\"timeoutSeconds\": 2000000", StringComparison.Ordinal)).TimeoutSeconds);

    [Theory]
    [InlineData("Pixel 7.2 build", "Pixel7")]
    [InlineData("SM G991B", "SMG991B")]
    [InlineData("Galaxy Tab S8 ", "GalaxyTabS8")]
    [InlineData(".hidden", "")]
    [InlineData("", "")]
    public void TheDeviceNameIsCutAtItsFirstDotWithoutSpaces(string model, string expected) =>
        Assert.Equal(expected, NetworkConfig.DeviceNameOf(model));

    [Fact]
    public void UpdateKeepsWhatItIsGivenEmptyAndNotifiesOnlyLaterChanges()
    {
        var activity = new NetworkActivity("initial-key");
        var seen = new List<(string Key, string? Sid, long Time)>();
        using IDisposable first = activity.Subscribe(a => seen.Add((a.SharedKey, a.SessionId, a.TimeStamp)));

        activity.Update("", "session", 5);
        activity.Update("new-key", null, 6);
        activity.Update(null, "", 7);

        // Three updates give three entries, so subscribing reports nothing by itself. A null or
        // empty key or session id leaves the old value standing, while the time is replaced on
        // each update.
        Assert.Equal([("initial-key", "session", 5L), ("new-key", "session", 6L), ("new-key", "session", 7L)], seen);

        var late = new List<long>();
        using IDisposable second = activity.Subscribe(a => late.Add(a.TimeStamp));
        // Initialize notifies as well, with time 0 and no session id. The late subscriber missed
        // three updates and so holds one entry; the first one now holds four.
        activity.Initialize("initial-key");
        Assert.Equal([0L], late);
        Assert.Null(activity.SessionId);
        Assert.Equal(4, seen.Count);
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("u1", "", false)]
    [InlineData("", "p1", false)]
    [InlineData("u1", "p1", true)]
    public void IsEntryNeedsBothTheUserIdAndThePassword(string uid, string pwd, bool entered) =>
        Assert.Equal(entered, new NetworkSaveData { UserId = uid, Password = pwd }.IsEntry);

    [Fact]
    public void TheEntryNameIsTheBase64OfTheRecordsFullName() =>
        Assert.Equal(Convert.ToBase64String("QV.Network.NetworkSaveData"u8.ToArray()), NetworkSaveData.EntryName);

    [Theory]
    [InlineData(9, "20240102t134501+09:00123")]
    [InlineData(-5, "20240102t134501-05:00123")]
    [InlineData(0, "20240102t134501+00:00123")]
    public void TheActionTimeIs24CharactersWithTheOffsetsSign(int offsetHours, string expected)
    {
        var time = new DateTimeOffset(2024, 1, 2, 13, 45, 1, 123, TimeSpan.FromHours(offsetHours));
        string text = NetworkManager.FormatActionTime(time);
        Assert.Equal(expected, text);
        // 15 characters of date, t and time, 6 of signed offset and 3 of milliseconds make 24.
        Assert.Equal(24, text.Length);
    }
}
