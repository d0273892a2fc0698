using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Resources;

namespace QV.Redmine;

/// <summary>
/// A small client for the tracker's REST interface: the project's tickets and members, and ticket
/// updates. Every call blocks its thread until the tracker has answered (or the time-out passed)
/// and then calls either its success or its error callback, on that same thread. Failures never
/// throw at the caller: they reach the error callback as a text in which the key is masked.
/// </summary>
public sealed class Redmine : SingletonClass<Redmine>
{
    private const string TicketListTemplate = "{0}://{1}/issues.json?project_id={2}&key={3}&limit=100";
    private const string MemberListTemplate = "{0}://{1}/projects/{2}/memberships.json?key={3}";
    private const string UpdateTicketTemplate = "{0}://{1}/issues/{2}.json?key={3}&limit=100";

    // Longest text taken from one of the tracker's error messages, and how many are shown.
    private const int MaxErrorTextLength = 300;
    private const int MaxErrorTexts = 20;

    private volatile string toolAccessKey = "";

#pragma warning disable CA1822 // an instance property, like the configuration it names
    public string ConfigName => RedmineConfig.ConfigName;
#pragma warning restore CA1822

    /// <summary>The configuration asset, loaded from the application's resources on every read; null when missing.</summary>
    public RedmineConfig? Config => AppResources.Load<RedmineConfig>(ConfigName);

    /// <summary>
    /// A real access key, for tools run by people (the application itself never has one). It is
    /// sent in the tracker's key header, never in a URL, and masked in every logged or reported text.
    /// </summary>
    public string ToolAccessKey
    {
        get => toolAccessKey;
        set => toolAccessKey = value?.Trim() ?? "";
    }

    public void GetTicketList(Action<TicketList> succeededEvent, Action<string> errorEvent)
    {
        if (TryBuildUrl(TicketListTemplate, static c => c.ProjectId, errorEvent, out string url))
        {
            Exec(url, succeededEvent, errorEvent);
        }
    }

    public void GetMemberList(Action<MemberList> succeededEvent, Action<string> errorEvent)
    {
        if (TryBuildUrl(MemberListTemplate, static c => c.ProjectId, errorEvent, out string url))
        {
            Exec(url, succeededEvent, errorEvent);
        }
    }

    /// <summary>Writes the ticket's writable fields back to the tracker (see <see cref="QV.Redmine.UpdateTicket"/>).</summary>
    public void UpdateTicket(Ticket ticket, Action succeededEvent, Action<string> errorEvent)
    {
        ArgumentNullException.ThrowIfNull(succeededEvent);
        if (TryBuildUrl(UpdateTicketTemplate, _ => ticket.id, errorEvent, out string url))
        {
            Exec<Response>(url, UpdateBody(ticket), _ => succeededEvent(), errorEvent);
        }
    }

    public void Exec<T>(string url, Action<T> succeededEvent, Action<string> errorEvent) where T : new() =>
        Exec(url, null, succeededEvent, errorEvent);

    /// <summary>PUTs <paramref name="body"/> (JSON) to <paramref name="url"/> when it is given, GETs it otherwise, and reads the answer as a <typeparamref name="T"/>.</summary>
    public void Exec<T>(string url, string? body, Action<T> succeededEvent, Action<string> errorEvent) where T : new()
    {
        ArgumentNullException.ThrowIfNull(succeededEvent);
        ArgumentNullException.ThrowIfNull(errorEvent);
        string key = toolAccessKey;
        T value;
        try
        {
            ArgumentNullException.ThrowIfNull(url);
            TimeSpan timeout = Config?.Timeout ?? TimeSpan.FromSeconds(RedmineConfig.DefaultTimeoutSeconds);
            TrackerAnswer answer = TrackerExchange.Send(url, body, key, timeout);
            if ((int)answer.Status is < 200 or > 299)
            {
                Report(errorEvent, DescribeRefusal(body is null ? "GET" : "PUT", url, answer, key), key);
                return;
            }
            // An update's answer is empty (204), or a single space from older trackers: both mean "no content".
            if (string.IsNullOrWhiteSpace(answer.Text))
            {
                value = new T();
            }
            else
            {
                EngineLog.Info(SecretMask.Apply(answer.Text, key));
                value = Decode<T>(answer.Text);
            }
        }
        catch (Exception e)
        {
            Report(errorEvent, e.Message, key);
            return;
        }
        try
        {
            succeededEvent(value);
        }
        catch (Exception e)
        {
            Report(errorEvent, e.Message, key);
        }
    }

    /// <summary>The compact JSON of an update: one member "issue" with the eleven writable fields.</summary>
    internal static string UpdateBody(Ticket ticket) => JsonSerializer.Serialize(new RequestUpdateTicket(ticket), RedmineJson.Options);

    /// <summary>Reads one answer of the tracker as a <typeparamref name="T"/>; throws with a readable message when it is not one.</summary>
    internal static T Decode<T>(string text) where T : new()
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, RedmineJson.Options);
        }
        catch (JsonException e)
        {
            throw new TrackerExchangeException($"the tracker's answer is not a valid {typeof(T).Name}: {e.Message}", e);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or NotSupportedException or OverflowException)
        {
            throw new TrackerExchangeException($"the tracker's answer is not a valid {typeof(T).Name}: {e.Message}", e);
        }
        return value ?? throw new TrackerExchangeException($"the tracker's answer is null, not a {typeof(T).Name}");
    }

    internal static string TicketListUrl(RedmineConfig config) => Format(TicketListTemplate, config, config.ProjectId);

    internal static string MemberListUrl(RedmineConfig config) => Format(MemberListTemplate, config, config.ProjectId);

    internal static string UpdateTicketUrl(RedmineConfig config, int ticketId) => Format(UpdateTicketTemplate, config, ticketId);

    // The values go in as they are, as the tracker's paths expect them.
    private static string Format(string template, RedmineConfig config, int id) =>
        string.Format(CultureInfo.InvariantCulture, template, config.Protocol, config.HostName, id, RedmineConfig.AccessKey);

    private bool TryBuildUrl(string template, Func<RedmineConfig, int> id, Action<string> errorEvent, out string url)
    {
        ArgumentNullException.ThrowIfNull(errorEvent);
        RedmineConfig? config = Config;
        if (config is null)
        {
            url = "";
            Report(errorEvent, $"the tracker's configuration asset \"{ConfigName}\" is missing or unreadable", toolAccessKey);
            return false;
        }
        url = Format(template, config, id(config));
        return true;
    }

    private static string DescribeRefusal(string method, string url, TrackerAnswer answer, string key)
    {
        int code = (int)answer.Status;
        string reason = string.IsNullOrWhiteSpace(answer.ReasonPhrase) ? answer.Status.ToString() : answer.ReasonPhrase!;
        string? trackerErrors = ReadErrors(answer.Text, key);
        string detail = trackerErrors ?? answer.Status switch
        {
            HttpStatusCode.Unauthorized => "the tracker did not accept the access key",
            HttpStatusCode.Forbidden => "the access key's user may not do this, or the tracker's REST interface is switched off",
            HttpStatusCode.NotFound => "no such ticket or project, or the access key's user may not see it",
            HttpStatusCode.UnprocessableEntity => "the tracker refused the change",
            HttpStatusCode.TooManyRequests => "the tracker is limiting requests; try again " + RetryText(answer.RetryAfter),
            _ when code >= 500 => "the tracker failed on its side; try again " + RetryText(answer.RetryAfter),
            _ when code is >= 300 and < 400 => "the tracker sent this request elsewhere" + (answer.Location is null ? "" : " (" + SecretMask.Apply(answer.Location, key) + ")"),
            _ => "the tracker refused the request",
        };
        return $"{code} {reason}: {detail} ({method} {SecretMask.Apply(url, key)})";
    }

    private static string RetryText(TimeSpan? retryAfter) =>
        retryAfter is TimeSpan wait
            ? $"in {Math.Ceiling(wait.TotalSeconds).ToString("0", CultureInfo.InvariantCulture)} s, as it asks"
            : "later";

    /// <summary>
    /// The texts of the tracker's {"errors":[...]} answer joined with "; ", or null when it has none;
    /// each is masked before it is cut, so that a cut never leaves a piece of the key too short to be seen as one.
    /// </summary>
    private static string? ReadErrors(string text, string key)
    {
        if (string.IsNullOrWhiteSpace(text) || !text.AsSpan().TrimStart().StartsWith("{"))
        {
            return null;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("errors", out JsonElement errors)
                || errors.ValueKind != JsonValueKind.Array)
            {
                return null;
            }
            var joined = new StringBuilder();
            int shown = 0;
            foreach (JsonElement error in errors.EnumerateArray())
            {
                if (error.ValueKind != JsonValueKind.String)
                {
                    continue;
                }
                if (shown == MaxErrorTexts)
                {
                    joined.Append("; …");
                    break;
                }
                string message = SecretMask.Apply(error.GetString(), key);
                if (message.Length > MaxErrorTextLength)
                {
                    message = message[..MaxErrorTextLength] + "…";
                }
                if (shown > 0)
                {
                    joined.Append("; ");
                }
                joined.Append(message);
                shown++;
            }
            return shown == 0 ? null : joined.ToString();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void Report(Action<string> errorEvent, string message, string key)
    {
        try
        {
            errorEvent(SecretMask.Apply(message, key));
        }
        catch (Exception e)
        {
            EngineLog.Error("ticket client error callback failed: " + SecretMask.Apply(e.Message, key));
        }
    }
}
