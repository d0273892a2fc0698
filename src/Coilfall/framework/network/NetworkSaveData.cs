using System.Text.Json.Serialization;
using Coilfall.Engine.Resources;

namespace QV.Network;

/// <summary>The device's identity for the API: the installation's UUID and the credentials the server issued.</summary>
public sealed class NetworkSaveData : JsonSaveData<NetworkSaveData>
{
    static NetworkSaveData() => UseOwnJson(WriteJson, ReadJson);

    [JsonInclude]
    internal string uuid = "";

    [JsonInclude]
    internal string userId = "";

    [JsonInclude]
    internal string password = "";

    /// <summary>The record's stored JSON: its members in this order, compact.</summary>
    internal static byte[] WriteJson(NetworkSaveData record) => JsonObjectWriter.Compact(record, static (json, record) =>
    {
        json.WriteString(nameof(uuid), record.uuid);
        json.WriteString(nameof(userId), record.userId);
        json.WriteString(nameof(password), record.password);
    });

    /// <summary>Reads a stored record (null for a null document).</summary>
    internal static NetworkSaveData? ReadJson(string text)
    {
        JsonObjectReader json = JsonObjectReader.ForRecord(text);
        NetworkSaveData? record = null;
        if (json.BeginRoot(typeof(NetworkSaveData).FullName!))
        {
            record = new NetworkSaveData();
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(uuid)))
                {
                    record.uuid = json.String()!;
                }
                else if (json.Is(name, nameof(userId)))
                {
                    record.userId = json.String()!;
                }
                else if (json.Is(name, nameof(password)))
                {
                    record.password = json.String()!;
                }
                else
                {
                    json.Skip();
                }
            }
        }
        json.EndRoot();
        return record;
    }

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
