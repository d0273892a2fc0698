using System.Text.Json.Serialization;

namespace QV.Network;

/// <summary>The device's identity for the API: the installation's UUID and the credentials the server issued.</summary>
public sealed class NetworkSaveData : JsonSaveData<NetworkSaveData>
{
    static NetworkSaveData() => UseGeneratedJson(SaveRecordJson.Default.NetworkSaveData);

    [JsonInclude]
    internal string uuid = "";

    [JsonInclude]
    internal string userId = "";

    [JsonInclude]
    internal string password = "";

    /// <summary>The store entry's name: the Base64 of "QV.Network.NetworkSaveData".</summary>
    public static string EntryName => SaveDataKey;

    [JsonIgnore]
    public string UUID
    {
        get => uuid;
        set => uuid = value;
    }

    [JsonIgnore]
    public string UserId
    {
        get => userId;
        set => userId = value;
    }

    [JsonIgnore]
    public string Password
    {
        get => password;
        set => password = value;
    }

    /// <summary>True when both a user id and a password are stored.</summary>
    [JsonIgnore]
    public bool IsEntry => !string.IsNullOrEmpty(userId) && !string.IsNullOrEmpty(password);
}
