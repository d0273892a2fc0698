using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QV.Redmine;

/// <summary>
/// The tracker's calls for files: upload a file (its bytes as application/octet-stream, answered
/// with {"upload":{"token":…}}), create an issue with the uploads attached, list an issue's
/// attachments and download one from its content address with the same key header. Each call
/// blocks its thread; run them off the frame loop. Failures throw <see cref="TrackerExchangeException"/>
/// with the key masked.
/// </summary>
public static class RedmineAttachments
{
    /// <summary>The largest file uploaded or downloaded.</summary>
    public const int MaxFileBytes = TrackerExchange.MaxBodyBytes;

    public static TrackerUpload Upload(RedmineConfig config, string key, byte[] bytes, string fileName, string contentType)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(bytes);
        string url = $"{config.Protocol}://{config.HostName}/uploads.json?filename={Uri.EscapeDataString(fileName)}";
        TrackerAnswer answer = Check("POST", url, TrackerExchange.Post(url, bytes, "application/octet-stream", key, config.Timeout), key);
        string? token = Parse(answer.Text, key)?["upload"]?["token"]?.GetValue<string>();
        if (string.IsNullOrEmpty(token))
        {
            throw new TrackerExchangeException("the tracker's upload answer holds no token");
        }
        return new TrackerUpload(token, fileName, contentType);
    }

    /// <summary>Creates an issue in the configured project with <paramref name="uploads"/> attached; answers its id.</summary>
    public static int CreateIssue(RedmineConfig config, string key, string subject, string description, IReadOnlyList<TrackerUpload> uploads)
    {
        ArgumentNullException.ThrowIfNull(config);
        var issue = new JsonObject
        {
            ["project_id"] = config.ProjectId,
            ["subject"] = subject,
            ["description"] = description,
            ["uploads"] = new JsonArray(uploads.Select(u => (JsonNode)new JsonObject
            {
                ["token"] = u.Token,
                ["filename"] = u.FileName,
                ["content_type"] = u.ContentType,
            }).ToArray()),
        };
        string url = $"{config.Protocol}://{config.HostName}/issues.json";
        byte[] body = Encoding.UTF8.GetBytes(new JsonObject { ["issue"] = issue }.ToJsonString());
        TrackerAnswer answer = Check("POST", url, TrackerExchange.Post(url, body, "application/json; charset=utf-8", key, config.Timeout), key);
        JsonNode? id = Parse(answer.Text, key)?["issue"]?["id"];
        return id is JsonValue v && v.TryGetValue(out int n) ? n : throw new TrackerExchangeException("the tracker's answer names no new issue");
    }

    public static IReadOnlyList<TrackerAttachment> ListAttachments(RedmineConfig config, string key, int issueId)
    {
        ArgumentNullException.ThrowIfNull(config);
        string url = string.Create(CultureInfo.InvariantCulture, $"{config.Protocol}://{config.HostName}/issues/{issueId}.json?include=attachments");
        TrackerAnswer answer = Check("GET", url, TrackerExchange.Send(url, null, key, config.Timeout), key);
        var list = new List<TrackerAttachment>();
        if (Parse(answer.Text, key)?["issue"]?["attachments"] is JsonArray attachments)
        {
            foreach (JsonNode? a in attachments)
            {
                try
                {
                    list.Add(new TrackerAttachment(
                        a!["id"]!.GetValue<int>(),
                        a["filename"]!.GetValue<string>(),
                        a["filesize"]?.GetValue<long>() ?? 0,
                        a["content_type"]?.GetValue<string>() ?? "application/octet-stream",
                        a["content_url"]!.GetValue<string>()));
                }
                catch (Exception e) when (e is NullReferenceException or InvalidOperationException or FormatException)
                {
                    throw new TrackerExchangeException("the tracker listed an attachment without its id, name or address", e);
                }
            }
        }
        return list;
    }

    /// <summary>Downloads an attachment from its content address, which must be on the configured tracker.</summary>
    public static byte[] Download(RedmineConfig config, string key, TrackerAttachment attachment)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(attachment);
        // The key header goes only to the tracker it belongs to.
        var tracker = new Uri($"{config.Protocol}://{config.HostName}/");
        if (!Uri.TryCreate(attachment.ContentUrl, UriKind.Absolute, out Uri? url) || Uri.Compare(url, tracker, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
        {
            throw new TrackerExchangeException($"the attachment's address is not on the tracker: {SecretMask.Apply(attachment.ContentUrl, key)}");
        }
        TrackerAnswer answer = Check("GET", url.ToString(), TrackerExchange.Send(url.ToString(), null, key, config.Timeout), key);
        return answer.Bytes;
    }

    private static TrackerAnswer Check(string method, string url, TrackerAnswer answer, string key)
    {
        if ((int)answer.Status is < 200 or > 299)
        {
            string detail = answer.Status == HttpStatusCode.Unauthorized ? "the tracker did not accept the access key" : "the tracker refused the request";
            throw new TrackerExchangeException($"{(int)answer.Status} {answer.ReasonPhrase}: {detail} ({method} {SecretMask.Apply(url, key)})");
        }
        return answer;
    }

    private static JsonNode? Parse(string text, string key)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            throw new TrackerExchangeException("the tracker's answer is not JSON: " + SecretMask.Apply(e.Message, key), e);
        }
    }
}
