using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QV.Network;

/// <summary>
/// One in-memory log per executed command, on the framework's debug log (written in debug builds
/// only). Secrets never enter it: <see cref="MaskJson"/> and <see cref="MaskHeader"/> hide the values
/// of the password, the session id and the shared key, keeping their names.
/// </summary>
public static class NetworkLog
{
    public const string Mask = "********";

    private static readonly HashSet<string> secretNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "pwd", "password", "sessionid", "sid", "shared_key", "sharedKey",
    };

    private static readonly List<QVDebug> debugList = new();
    private static QVDebug? current;

    public static IReadOnlyList<string> LogIndexes => debugList.Select(log => log.LogName).ToArray();

    public static string Output
    {
        get
        {
            var text = new StringBuilder();
            foreach (QVDebug log in debugList)
            {
                text.Append(log.Output).Append('\n');
            }
            return text.ToString();
        }
    }

    public static void Start(CommandBase command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var log = new QVDebug(command.ApiName, false);
        debugList.Add(log);
        current = log;
    }

    public static void Add(object? log) => current?.AddLog(log);

    public static void Format(string format, params object?[] logs) => current?.AddLogFormat(format, logs);

    public static void AddLine() => current?.AddLine();

    public static void Error(object? log) => current?.AddLogError(log);

    public static void Clear()
    {
        debugList.Clear();
        current = null;
    }

    public static string GetLog(string logName) => debugList.FirstOrDefault(log => log.LogName == logName)?.LogString ?? "";

    public static void WriteLogsToFile(string path, bool isAdditive = false)
    {
        _ = path;
        _ = isAdditive;
    }

    /// <summary>True for a member or header name whose value is a secret.</summary>
    public static bool IsSecretName(string name) => secretNames.Contains(name);

    /// <summary>The value to log for the header <paramref name="name"/>.</summary>
    public static string MaskHeader(string name, string value) => IsSecretName(name) ? Mask : value;

    /// <summary>
    /// <paramref name="json"/> with the values of secret members replaced by the mask, at any depth;
    /// text that is not JSON is replaced whole, since it cannot be checked.
    /// </summary>
    public static string MaskJson(string json)
    {
        try
        {
            JsonNode? node = JsonNode.Parse(json.TrimEnd('\0'));
            if (node is null)
            {
                return json;
            }
            MaskNode(node);
            return node.ToJsonString();
        }
        catch (JsonException)
        {
            return "[unreadable JSON, " + json.Length + " characters]";
        }
    }

    private static void MaskNode(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (string name in obj.Select(member => member.Key).ToArray())
                {
                    if (IsSecretName(name) && obj[name] is JsonValue value && !string.IsNullOrEmpty(value.ToString()))
                    {
                        obj[name] = Mask;
                    }
                    else if (obj[name] is JsonNode child)
                    {
                        MaskNode(child);
                    }
                }
                break;
            case JsonArray array:
                foreach (JsonNode? item in array)
                {
                    if (item is not null)
                    {
                        MaskNode(item);
                    }
                }
                break;
        }
    }
}
