using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Resources;

namespace QV.Network;

/// <summary>
/// The API client's settings: whether to talk to a server at all, the environment and its row of
/// protocol, host and initial shared key, the time-out of one exchange and the retry count.
/// A time-out that no exchange could run under (not a number, not above 0, or past
/// <see cref="MaxTimeoutSeconds"/>) is refused when the asset is read, naming the field.
/// </summary>
public sealed class NetworkConfig : IJsonOnDeserialized
{
    public const string ConfigName = "QV.Network.Config";

    /// <summary>The longest time-out accepted: about 23 days, within what a timer of whole milliseconds holds.</summary>
    public const float MaxTimeoutSeconds = 2_000_000f;

    [JsonInclude]
    internal bool isConnectServer = true;

    [JsonInclude]
    internal NetworkType networkType;

    [JsonInclude]
    internal NetworkTypeSettings[] settingList = [];

    [JsonInclude]
    internal float timeoutSeconds = 10f;

    [JsonInclude]
    internal int retryCount;

    private NetworkTypeSettings? currentSettingList;

    /// <summary>Reads the asset's JSON (null for a null document); see <see cref="JsonObjectReader"/>.</summary>
    internal static NetworkConfig? ReadJson(string text)
    {
        JsonObjectReader json = JsonObjectReader.ForResource(text);
        NetworkConfig? config = null;
        if (json.BeginRoot(typeof(NetworkConfig).FullName!))
        {
            config = new NetworkConfig();
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(isConnectServer)))
                {
                    config.isConnectServer = json.Boolean();
                }
                else if (json.Is(name, nameof(networkType)))
                {
                    config.networkType = (NetworkType)json.Enum(typeof(NetworkType));
                }
                else if (json.Is(name, nameof(settingList)))
                {
                    config.settingList = NetworkTypeSettings.ReadList(ref json)!;
                }
                else if (json.Is(name, nameof(timeoutSeconds)))
                {
                    config.timeoutSeconds = json.Single();
                }
                else if (json.Is(name, nameof(retryCount)))
                {
                    config.retryCount = json.Int32();
                }
                else
                {
                    json.Skip();
                }
            }

            // The serializer's reader calls this once the object is read; so does this one.
            ((IJsonOnDeserialized)config).OnDeserialized();
        }
        json.EndRoot();
        return config;
    }

    [JsonIgnore]
    public bool IsConnectServer => isConnectServer;

    [JsonIgnore]
    public NetworkType Type => networkType;

    [JsonIgnore]
    public float TimeoutSeconds => timeoutSeconds;

    [JsonIgnore]
    public int RetryCount => retryCount;

    /// <summary>The row of the configured environment (the first such row), cached; null when no row matches.</summary>
    [JsonIgnore]
    public NetworkTypeSettings? CurrentNetworkSettings => currentSettingList ??= FirstRowOf(networkType);

    private NetworkTypeSettings? FirstRowOf(NetworkType type)
    {
        foreach (NetworkTypeSettings? row in settingList ?? [])
        {
            if (row is not null && row.NetworkType == type)
            {
                return row;
            }
        }
        return null;
    }

    [JsonIgnore]
    public ProtocolType ProtocolType => Current.ProtocolType;

    [JsonIgnore]
    public string HostName => Current.HostName;

    [JsonIgnore]
    public string InitialSharedKey => Current.InitialSharedKey;

    /// <summary>"{protocol}://{host}/" with the protocol's name as it stands ("Https"); lowered when a request URL is formed.</summary>
    [JsonIgnore]
    public string InitialApiUrl => string.Format(CultureInfo.InvariantCulture, "{0}://{1}/", Current.ProtocolType, Current.HostName);

    /// <summary>The platform number of this build: 2 for Android, 1 for iOS.</summary>
    [JsonIgnore]
    public static int Platform => (int)(PlatformInfo.IsAndroid ? PlatformType.Android : PlatformInfo.IsIOS ? PlatformType.IOS : PlatformType.Others);

    /// <summary>The device model, cut before its first "." and without spaces.</summary>
    [JsonIgnore]
    public static string Device => DeviceNameOf(PlatformInfo.DeviceModel);

    public void Initialize() => currentSettingList = null;

    void IJsonOnDeserialized.OnDeserialized()
    {
        // Checked here rather than when an exchange starts: a bad value there would leave the
        // command in flight with nothing to end it.
        if (!(timeoutSeconds > 0f && timeoutSeconds <= MaxTimeoutSeconds))
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "{0}: timeoutSeconds must be more than 0 and at most {1} seconds, not {2}", ConfigName, MaxTimeoutSeconds, timeoutSeconds));
        }
    }

    internal static string DeviceNameOf(string model)
    {
        model ??= "";
        int dot = model.IndexOf('.', StringComparison.Ordinal);
        string head = dot >= 0 ? model[..dot] : model;
        return head.Replace(" ", "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Serves the shipped configuration with the current environment's row pointed at
    /// <paramref name="server"/> (an http or https address), for one run. Throws
    /// <see cref="ArgumentException"/> for anything else.
    /// </summary>
    public static void PointAt(string server)
    {
        // An address with a user or password is refused without being echoed: the password would reach the log.
        if (AuthorityHoldsUser(server))
        {
            throw new ArgumentException("the API server address must not hold a user name or password");
        }
        if (!Uri.TryCreate(server, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(address.Query) || !string.IsNullOrEmpty(address.Fragment) || !string.IsNullOrEmpty(address.UserInfo))
        {
            throw new ArgumentException($"the API server must be an http:// or https:// address without query or user, not \"{server}\"");
        }
        string path = AppResources.PathOf(ConfigName);
        JsonObject config = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new InvalidDataException($"{ConfigName} is empty");
        string type = config["networkType"]?.GetValue<string>() ?? nameof(NetworkType.VM);
        JsonArray rows = config["settingList"]?.AsArray() ?? throw new InvalidDataException($"{ConfigName} has no settingList");
        JsonObject row = rows.OfType<JsonObject>().FirstOrDefault(r => string.Equals(r["networkType"]?.ToString(), type, StringComparison.Ordinal))
            ?? throw new InvalidDataException($"{ConfigName} has no row for {type}");
        row["protocolType"] = address.Scheme == Uri.UriSchemeHttps ? nameof(ProtocolType.Https) : nameof(ProtocolType.Http);
        row["hostName"] = address.Authority + address.AbsolutePath.TrimEnd('/');
        config["isConnectServer"] = true;
        AppResources.Override(ConfigName, config.ToJsonString());
    }

    private static bool AuthorityHoldsUser(string address)
    {
        int start = address.IndexOf("://", StringComparison.Ordinal);
        ReadOnlySpan<char> rest = start < 0 ? address : address.AsSpan(start + 3);
        int end = rest.IndexOfAny('/', '?', '#');
        return (end < 0 ? rest : rest[..end]).Contains('@');
    }

    /// <summary>One environment's row.</summary>
    [Serializable]
    public sealed class NetworkTypeSettings
    {
        [JsonInclude]
        internal NetworkType networkType;

        [JsonInclude]
        internal ProtocolType protocolType;

        [JsonInclude]
        internal string hostName = "";

        [JsonInclude]
        internal string initialSharedKey = "";

        public NetworkTypeSettings()
        {
        }

        public NetworkTypeSettings(NetworkType networkType, ProtocolType protocolType, string hostName, string initialSharedKey)
        {
            this.networkType = networkType;
            this.protocolType = protocolType;
            this.hostName = hostName;
            this.initialSharedKey = initialSharedKey;
        }

        /// <summary>Reads a list of rows from the current value of <paramref name="json"/> (null for a JSON null).</summary>
        internal static NetworkTypeSettings[]? ReadList(ref JsonObjectReader json)
        {
            if (!json.BeginArray(typeof(NetworkTypeSettings[]).FullName!))
            {
                return null;
            }
            var rows = new List<NetworkTypeSettings>();
            while (json.NextElement())
            {
                rows.Add(Read(ref json)!);
            }
            return [.. rows];
        }

        private static NetworkTypeSettings? Read(ref JsonObjectReader json)
        {
            if (!json.BeginObject(typeof(NetworkTypeSettings).FullName!))
            {
                return null;
            }
            var row = new NetworkTypeSettings();
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(networkType)))
                {
                    row.networkType = (NetworkType)json.Enum(typeof(NetworkType));
                }
                else if (json.Is(name, nameof(protocolType)))
                {
                    row.protocolType = (ProtocolType)json.Enum(typeof(ProtocolType));
                }
                else if (json.Is(name, nameof(hostName)))
                {
                    row.hostName = json.String()!;
                }
                else if (json.Is(name, nameof(initialSharedKey)))
                {
                    row.initialSharedKey = json.String()!;
                }
                else
                {
                    json.Skip();
                }
            }
            return row;
        }

        [JsonIgnore]
        public NetworkType NetworkType => networkType;

        [JsonIgnore]
        public ProtocolType ProtocolType => protocolType;

        [JsonIgnore]
        public string HostName => hostName ?? "";

        [JsonIgnore]
        public string InitialSharedKey => initialSharedKey ?? "";
    }

    private NetworkTypeSettings Current =>
        CurrentNetworkSettings ?? throw new InvalidOperationException($"{ConfigName} has no settings row for the environment {networkType}");
}
