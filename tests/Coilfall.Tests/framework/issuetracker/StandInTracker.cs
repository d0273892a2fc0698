using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

/// <summary>
/// A local tracker on 127.0.0.1 that answers the REST paths the ticket client uses the way the
/// tracker's REST documentation describes them: JSON shapes with nulls and left-out members,
/// custom fields with one or several values, paging with total_count, offset and limit (25 by
/// default, at most 100), only open tickets in the list, 401 with an empty body for a missing or
/// wrong key, 403 for a key whose user may not edit, 404 with an empty body for what does not
/// exist, 422 with {"errors":[...]} for an invalid update and 204 with no body for a good one.
/// Files are uploaded to /uploads.json (the body as application/octet-stream, answered with a
/// token), attached by creating an issue with "uploads", listed with ?include=attachments and
/// downloaded from their content_url with the same key.
/// Tests may also take over every answer (<see cref="Answer"/>) or hold answers back (<see cref="Hold"/>).
/// </summary>
public sealed class StandInTracker : IDisposable
{
    public const string Key = "k3y-4f1c9a7e2b6d8053";
    public const string ReadOnlyKey = "r0-key-77aa0c3e91d2";
    public const int Project = 1;

    private static readonly Dictionary<int, (string Name, bool Closed)> statuses = new()
    {
        [1] = ("New", false),
        [2] = ("In Progress", false),
        [3] = ("Resolved", false),
        [5] = ("Closed", true),
    };

    private static readonly Dictionary<int, string> trackers = new() { [1] = "Bug", [2] = "Feature" };
    private static readonly Dictionary<int, string> priorities = new() { [1] = "Low", [2] = "Normal", [3] = "High" };

    private readonly WebApplication app;
    private readonly object gate = new();
    private readonly SortedDictionary<int, JsonObject> issues = new();
    private readonly List<JsonObject> memberships = new();
    private readonly Dictionary<string, (string FileName, byte[] Bytes)> uploads = new();
    private readonly Dictionary<int, (string FileName, string ContentType, byte[] Bytes)> files = new();
    private int nextAttachment = 1;

    private StandInTracker()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.Limits.MaxRequestBodySize = 16 << 20;
        });
        app = builder.Build();
        app.Run(HandleAsync);
        // Off the caller's thread: a test's frame loop may own that thread's synchronization context.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        HostName = $"127.0.0.1:{uri.Port}";
        SeedMembers();
    }

    /// <summary>Host and port, as the configuration asset's host name holds them.</summary>
    public string HostName { get; }

    public string BaseUrl => "http://" + HostName;

    /// <summary>When set, answers every request in place of the tracker's own behaviour.</summary>
    public Func<HttpContext, Task>? Answer { get; set; }

    /// <summary>When set, every answer waits for this task first (a tracker that takes its time).</summary>
    public Task? Hold { get; set; }

    /// <summary>Every request as it arrived: method, path with query, key header, body.</summary>
    public ConcurrentQueue<(string Method, string PathAndQuery, string? KeyHeader, string Body)> Requests { get; } = new();

    /// <summary>Each field an update really changed, as the tracker's journal would record it.</summary>
    public ConcurrentQueue<(int Issue, string Field, string? Old, string? New)> Journal { get; } = new();

    public static StandInTracker Start()
    {
        var tracker = new StandInTracker();
        tracker.SeedIssues();
        return tracker;
    }

    /// <summary>The configuration asset's JSON for this tracker.</summary>
    public string ConfigJson(int project = Project, double timeoutSeconds = 10) =>
        $$"""{ "protocol": "http", "hostName": "{{HostName}}", "projectId": {{project}}, "timeoutSeconds": {{timeoutSeconds.ToString(CultureInfo.InvariantCulture)}} }""";

    public JsonObject Issue(int id)
    {
        lock (gate)
        {
            return (JsonObject)issues[id].DeepClone();
        }
    }

    /// <summary>Adds open tickets numbered from 100 on, for paging.</summary>
    public void AddIssues(int count)
    {
        lock (gate)
        {
            for (int i = 0; i < count; i++)
            {
                int id = 100 + i;
                issues[id] = MakeIssue(id, $"Generated ticket {id}", status: 1 + (i % 3), assignee: i % 2 == 0 ? 5 : null);
            }
        }
    }

    public void Dispose()
    {
        Task.Run(async () =>
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    private void SeedMembers()
    {
        memberships.Add(JsonNode.Parse("""{"id":1,"project":{"id":1,"name":"Coilfall"},"user":{"id":5,"name":"Aiko Tanaka"},"roles":[{"id":3,"name":"Manager"}]}""")!.AsObject());
        memberships.Add(JsonNode.Parse("""{"id":2,"project":{"id":1,"name":"Coilfall"},"user":{"id":6,"name":"Ben Ortiz"},"roles":[{"id":4,"name":"Developer"},{"id":5,"name":"Reporter","inherited":true}]}""")!.AsObject());
        memberships.Add(JsonNode.Parse("""{"id":3,"project":{"id":1,"name":"Coilfall"},"group":{"id":9,"name":"Testers"},"roles":[{"id":5,"name":"Reporter"}]}""")!.AsObject());
    }

    private void SeedIssues()
    {
        // Everything set: assignee, version, dates, an estimate that a 32-bit float would round,
        // custom fields with one value, several values and none.
        JsonObject full = MakeIssue(1, "Magnet sticks to the port", status: 2, assignee: 6);
        full["fixed_version"] = new JsonObject { ["id"] = 2, ["name"] = "1.1" };
        full["description"] = "Drag the magnet over the port: it stays there.";
        full["start_date"] = "2026-12-01";
        full["due_date"] = "2026-12-20";
        full["done_ratio"] = 30;
        full["estimated_hours"] = 2.3333333333333335;
        full["total_estimated_hours"] = 2.3333333333333335;
        full["custom_fields"] = JsonNode.Parse("""[{"id":1,"name":"Build","value":"1.0.7"},{"id":2,"name":"Devices","multiple":true,"value":["Pixel 8","Galaxy S23"]},{"id":3,"name":"Notes","value":null}]""");
        issues[1] = full;

        // A ticket as it looks when nothing optional was ever set: no assignee (left out), no
        // version, dates and estimate null, no description.
        JsonObject bare = MakeIssue(2, "Score label flickers", status: 1, assignee: null);
        issues[2] = bare;

        issues[3] = MakeIssue(3, "Old crash on boot", status: 5, assignee: 5);
    }

    private static JsonObject MakeIssue(int id, string subject, int status, int? assignee)
    {
        var issue = new JsonObject
        {
            ["id"] = id,
            ["project"] = new JsonObject { ["id"] = Project, ["name"] = "Coilfall" },
            ["tracker"] = new JsonObject { ["id"] = 1, ["name"] = "Bug" },
            ["status"] = new JsonObject { ["id"] = status, ["name"] = statuses[status].Name, ["is_closed"] = statuses[status].Closed },
            ["priority"] = new JsonObject { ["id"] = 2, ["name"] = "Normal" },
            ["author"] = new JsonObject { ["id"] = 5, ["name"] = "Aiko Tanaka" },
        };
        if (assignee is int a)
        {
            issue["assigned_to"] = new JsonObject { ["id"] = a, ["name"] = a == 5 ? "Aiko Tanaka" : "Ben Ortiz" };
        }
        issue["subject"] = subject;
        issue["description"] = null;
        issue["start_date"] = null;
        issue["due_date"] = null;
        issue["done_ratio"] = 0;
        issue["is_private"] = false;
        issue["estimated_hours"] = null;
        issue["total_estimated_hours"] = null;
        issue["custom_fields"] = new JsonArray();
        issue["created_on"] = "2026-11-30T09:15:00Z";
        issue["updated_on"] = "2026-12-02T16:40:12Z";
        issue["closed_on"] = statuses[status].Closed ? "2026-12-02T16:40:12Z" : null;
        return issue;
    }

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        byte[] raw;
        using (var buffer = new MemoryStream())
        {
            await request.Body.CopyToAsync(buffer, context.RequestAborted);
            raw = buffer.ToArray();
        }
        string body = Encoding.UTF8.GetString(raw);
        string? keyHeader = request.Headers["X-Redmine-API-Key"].FirstOrDefault();
        Requests.Enqueue((request.Method, request.Path + request.QueryString, keyHeader, body));
        if (Hold is Task hold)
        {
            await hold.WaitAsync(context.RequestAborted);
        }
        if (Answer is Func<HttpContext, Task> answer)
        {
            await answer(context);
            return;
        }

        // The query's key wins when it is not empty; the header serves otherwise.
        string? queryKey = request.Query["key"].FirstOrDefault();
        string? key = !string.IsNullOrEmpty(queryKey) ? queryKey : keyHeader;
        if (key != Key && key != ReadOnlyKey)
        {
            context.Response.StatusCode = 401;
            context.Response.Headers.WWWAuthenticate = "Basic realm=\"Redmine API\"";
            return;
        }
        string path = request.Path.Value ?? "";
        if (request.Method == "GET" && path == "/issues.json")
        {
            await ListIssuesAsync(context);
        }
        else if (request.Method == "GET" && path == $"/projects/{Project}/memberships.json")
        {
            await WritePageAsync(context, "memberships", memberships.Select(m => (JsonNode)m.DeepClone()).ToList());
        }
        else if (request.Method == "POST" && path == "/uploads.json")
        {
            // Uploads take the file's bytes as they are and answer a token for the issue to come.
            if (request.ContentType != "application/octet-stream")
            {
                context.Response.StatusCode = 406;
                return;
            }
            string token;
            lock (gate)
            {
                token = $"{uploads.Count + 1}.{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(raw))[..16]}";
                uploads[token] = (request.Query["filename"].FirstOrDefault() ?? "", raw);
            }
            await WriteJsonAsync(context, 201, new JsonObject { ["upload"] = new JsonObject { ["id"] = uploads.Count, ["token"] = token } });
        }
        else if (request.Method == "POST" && path == "/issues.json")
        {
            await CreateAsync(context, body, key == ReadOnlyKey);
        }
        else if (request.Method == "GET" && TryAttachment(path, out int fileId))
        {
            (string FileName, string ContentType, byte[] Bytes) file;
            lock (gate)
            {
                if (!files.TryGetValue(fileId, out file))
                {
                    context.Response.StatusCode = 404;
                    return;
                }
            }
            context.Response.StatusCode = 200;
            context.Response.ContentType = file.ContentType;
            await context.Response.Body.WriteAsync(file.Bytes, context.RequestAborted);
        }
        else if (TryIssueId(path, out int id) && request.Method == "GET")
        {
            JsonObject? issue = Find(id);
            if (issue is null)
            {
                context.Response.StatusCode = 404;
                return;
            }
            if (context.Request.Query["include"].FirstOrDefault()?.Split(',').Contains("attachments") != true)
            {
                issue.Remove("attachments");
            }
            await WriteJsonAsync(context, 200, new JsonObject { ["issue"] = issue });
        }
        else if (TryIssueId(path, out id) && request.Method == "PUT")
        {
            if (Find(id) is null)
            {
                context.Response.StatusCode = 404;
                return;
            }
            if (key == ReadOnlyKey)
            {
                context.Response.StatusCode = 403;
                return;
            }
            await UpdateAsync(context, id, body);
        }
        else
        {
            context.Response.StatusCode = 404;
        }
    }

    /// <summary>A new issue: a subject is needed, and every upload token must be one the tracker gave and not yet used.</summary>
    private async Task CreateAsync(HttpContext context, string body, bool readOnly)
    {
        if (readOnly)
        {
            context.Response.StatusCode = 403;
            return;
        }
        JsonObject? fields;
        try
        {
            fields = JsonNode.Parse(body)?["issue"] as JsonObject;
        }
        catch (JsonException)
        {
            context.Response.StatusCode = 400;
            return;
        }
        if (fields is null || string.IsNullOrWhiteSpace(Text(fields["subject"])))
        {
            await WriteJsonAsync(context, 422, new JsonObject { ["errors"] = new JsonArray("Subject cannot be blank") });
            return;
        }
        JsonObject issue;
        lock (gate)
        {
            var attached = new JsonArray();
            foreach (JsonNode? upload in fields["uploads"] as JsonArray ?? [])
            {
                string token = Text(upload?["token"]) ?? "";
                if (!uploads.Remove(token, out var file))
                {
                    continue;
                }
                int fileId = nextAttachment++;
                string name = Text(upload?["filename"]) ?? file.FileName;
                string type = Text(upload?["content_type"]) ?? "application/octet-stream";
                files[fileId] = (name, type, file.Bytes);
                attached.Add(new JsonObject
                {
                    ["id"] = fileId,
                    ["filename"] = name,
                    ["filesize"] = file.Bytes.Length,
                    ["content_type"] = type,
                    ["content_url"] = $"{BaseUrl}/attachments/download/{fileId}/{Uri.EscapeDataString(name)}",
                });
            }
            int id = issues.Keys.Max() + 1;
            issue = MakeIssue(id, Text(fields["subject"])!, status: 1, assignee: null);
            issue["description"] = Text(fields["description"]);
            issue["attachments"] = attached;
            issues[id] = issue;
            issue = (JsonObject)issue.DeepClone();
        }
        issue.Remove("attachments");
        await WriteJsonAsync(context, 201, new JsonObject { ["issue"] = issue });
    }

    private static bool TryAttachment(string path, out int id)
    {
        id = 0;
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 4 && parts[0] == "attachments" && parts[1] == "download"
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    private async Task ListIssuesAsync(HttpContext context)
    {
        string? project = context.Request.Query["project_id"].FirstOrDefault();
        if (project is not null && project != Project.ToString(CultureInfo.InvariantCulture))
        {
            context.Response.StatusCode = 404;
            return;
        }
        List<JsonNode> open;
        lock (gate)
        {
            open = issues.Values
                .Where(i => !(i["status"]!["is_closed"]!.GetValue<bool>()))
                .Select(i =>
                {
                    var copy = (JsonObject)i.DeepClone();
                    copy.Remove("attachments");
                    return (JsonNode)copy;
                })
                .ToList();
        }
        await WritePageAsync(context, "issues", open);
    }

    private static async Task WritePageAsync(HttpContext context, string member, List<JsonNode> all)
    {
        int offset = ReadCount(context, "offset", 0);
        int limit = Math.Clamp(ReadCount(context, "limit", 25), 1, 100);
        var page = new JsonArray(all.Skip(offset).Take(limit).ToArray());
        var answer = new JsonObject { [member] = page, ["total_count"] = all.Count, ["offset"] = offset, ["limit"] = limit };
        await WriteJsonAsync(context, 200, answer);
    }

    private async Task UpdateAsync(HttpContext context, int id, string body)
    {
        JsonObject? changes;
        try
        {
            changes = JsonNode.Parse(body)?["issue"] as JsonObject;
        }
        catch (JsonException)
        {
            context.Response.StatusCode = 400;
            return;
        }
        if (changes is null)
        {
            context.Response.StatusCode = 204;
            return;
        }
        List<string> errors;
        lock (gate)
        {
            JsonObject issue = issues[id];
            errors = Validate(changes, issue);
            if (errors.Count == 0)
            {
                Apply(id, issue, changes);
            }
        }
        if (errors.Count > 0)
        {
            await WriteJsonAsync(context, 422, new JsonObject { ["errors"] = new JsonArray(errors.Select(e => (JsonNode)e).ToArray()) });
            return;
        }
        context.Response.StatusCode = 204;
    }

    private List<string> Validate(JsonObject changes, JsonObject issue)
    {
        var errors = new List<string>();
        if (changes.TryGetPropertyValue("subject", out JsonNode? subject) && string.IsNullOrWhiteSpace(Text(subject)))
        {
            errors.Add("Subject cannot be blank");
        }
        if (changes.TryGetPropertyValue("project_id", out JsonNode? project) && Number(project) != Project)
        {
            errors.Add("Project is invalid");
        }
        if (changes.TryGetPropertyValue("tracker_id", out JsonNode? tracker) && !trackers.ContainsKey((int)(Number(tracker) ?? -1)))
        {
            errors.Add("Tracker is not included in the list");
        }
        if (changes.TryGetPropertyValue("status_id", out JsonNode? status) && !statuses.ContainsKey((int)(Number(status) ?? -1)))
        {
            errors.Add("Status cannot be blank");
        }
        if (changes.TryGetPropertyValue("priority_id", out JsonNode? priority) && !priorities.ContainsKey((int)(Number(priority) ?? -1)))
        {
            errors.Add("Priority cannot be blank");
        }
        // null or "" clears the assignee; any other value must be a user who is a member.
        if (changes.TryGetPropertyValue("assigned_to_id", out JsonNode? assignee) && !(assignee is null || Text(assignee) == ""))
        {
            double? user = Number(assignee);
            bool member = user is double u && memberships.Any(m => m["user"]?["id"]?.GetValue<int>() == (int)u);
            if (!member)
            {
                errors.Add("Assignee is invalid");
            }
        }
        if (changes.TryGetPropertyValue("done_ratio", out JsonNode? done) && Number(done) is not (>= 0 and <= 100))
        {
            errors.Add("% Done is not included in the list");
        }
        string? start = changes.TryGetPropertyValue("start_date", out JsonNode? s) ? Text(s) : Text(issue["start_date"]);
        string? due = changes.TryGetPropertyValue("due_date", out JsonNode? d) ? Text(d) : Text(issue["due_date"]);
        bool startOk = IsDate(start);
        bool dueOk = IsDate(due);
        if (!startOk)
        {
            errors.Add("Start date is not a valid date");
        }
        if (!dueOk)
        {
            errors.Add("Due date is not a valid date");
        }
        if (startOk && dueOk && !string.IsNullOrEmpty(start) && !string.IsNullOrEmpty(due) && string.CompareOrdinal(due, start) < 0)
        {
            errors.Add("Due date must be greater than start date");
        }
        if (changes.TryGetPropertyValue("estimated_hours", out JsonNode? hours) && hours is not null && Number(hours) is not >= 0)
        {
            errors.Add("Estimated time is invalid");
        }
        return errors;
    }

    private void Apply(int id, JsonObject issue, JsonObject changes)
    {
        bool changed = false;
        foreach ((string field, JsonNode? value) in changes)
        {
            (string target, JsonNode? stored) = field switch
            {
                "project_id" => ("project", (JsonNode?)issue["project"]?["id"]),
                "tracker_id" => ("tracker", issue["tracker"]?["id"]),
                "status_id" => ("status", issue["status"]?["id"]),
                "priority_id" => ("priority", issue["priority"]?["id"]),
                "assigned_to_id" => ("assigned_to", issue["assigned_to"]?["id"]),
                _ => (field, issue[field]),
            };
            if (target is not ("project" or "tracker" or "status" or "priority" or "assigned_to" or "subject" or "description"
                or "start_date" or "due_date" or "done_ratio" or "estimated_hours"))
            {
                continue;
            }
            JsonNode? incoming = value is not null && Text(value) == "" && target is not ("subject" or "description") ? null : value;
            if (Same(stored, incoming))
            {
                continue;
            }
            Journal.Enqueue((id, field, stored?.ToJsonString(), incoming?.ToJsonString()));
            changed = true;
            switch (target)
            {
                case "status":
                    int st = (int)Number(incoming)!;
                    issue["status"] = new JsonObject { ["id"] = st, ["name"] = statuses[st].Name, ["is_closed"] = statuses[st].Closed };
                    break;
                case "tracker":
                    int tr = (int)Number(incoming)!;
                    issue["tracker"] = new JsonObject { ["id"] = tr, ["name"] = trackers[tr] };
                    break;
                case "priority":
                    int pr = (int)Number(incoming)!;
                    issue["priority"] = new JsonObject { ["id"] = pr, ["name"] = priorities[pr] };
                    break;
                case "assigned_to":
                    if (incoming is null)
                    {
                        issue.Remove("assigned_to");
                    }
                    else
                    {
                        int user = (int)Number(incoming)!;
                        string name = memberships.First(m => m["user"]?["id"]?.GetValue<int>() == user)["user"]!["name"]!.GetValue<string>();
                        issue["assigned_to"] = new JsonObject { ["id"] = user, ["name"] = name };
                    }
                    break;
                default:
                    issue[target] = incoming?.DeepClone();
                    break;
            }
        }
        if (changed)
        {
            issue["updated_on"] = "2026-12-23T12:00:00Z";
        }
    }

    private static bool Same(JsonNode? stored, JsonNode? incoming)
    {
        if (stored is null || incoming is null)
        {
            return stored is null && incoming is null;
        }
        double? a = Number(stored);
        double? b = Number(incoming);
        if (a is not null || b is not null)
        {
            return a == b;
        }
        return Text(stored) == Text(incoming);
    }

    private JsonObject? Find(int id)
    {
        lock (gate)
        {
            return issues.TryGetValue(id, out JsonObject? issue) ? (JsonObject)issue.DeepClone() : null;
        }
    }

    private static bool TryIssueId(string path, out int id)
    {
        id = 0;
        return path.StartsWith("/issues/", StringComparison.Ordinal) && path.EndsWith(".json", StringComparison.Ordinal)
            && int.TryParse(path["/issues/".Length..^".json".Length], NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    private static int ReadCount(HttpContext context, string name, int fallback) =>
        int.TryParse(context.Request.Query[name].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : fallback;

    private static bool IsDate(string? text) =>
        string.IsNullOrEmpty(text) || DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node?.ToJsonString();

    private static double? Number(JsonNode? node)
    {
        if (node is not JsonValue v)
        {
            return null;
        }
        string text = v.GetValueKind() switch
        {
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.String => v.GetValue<string>(),
            _ => "",
        };
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : null;
    }

    private static async Task WriteJsonAsync(HttpContext context, int status, JsonNode answer)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(answer.ToJsonString(), context.RequestAborted);
    }
}
