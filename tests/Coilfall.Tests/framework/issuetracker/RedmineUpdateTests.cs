using System.Text.Json;
using QV.Redmine;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

[Collection("Global state")]
public sealed class RedmineUpdateTests
{
    private static readonly string[] UpdateFields =
    [
        "project_id", "tracker_id", "status_id", "priority_id", "assigned_to_id",
        "subject", "description", "start_date", "due_date", "done_ratio", "estimated_hours",
    ];

    [Fact]
    public void AnUpdateIsOneIssueMemberWithElevenFields()
    {
        var ticket = new Ticket
        {
            id = 4,
            project = new Status { id = 1 },
            tracker = new Status { id = 2 },
            status = new Status { id = 3 },
            priority = new Status { id = 2 },
            assigned_to = new Status { id = 6, name = "Ben Ortiz" },
            author = new Status { id = 5 },
            fixed_version = new Status { id = 9 },
            subject = "Port \"sucks\" too hard",
            description = "line\nbreak",
            start_date = "2026-12-01",
            due_date = "2026-12-24",
            done_ratio = 40,
            estimated_hours = 1.5,
            custom_fields = [new CustomField { id = 1, value = "x" }],
        };

        string body = Redmine.UpdateBody(ticket);

        Assert.Equal(
            """{"issue":{"project_id":1,"tracker_id":2,"status_id":3,"priority_id":2,"assigned_to_id":6,"subject":"Port \u0022sucks\u0022 too hard","description":"line\nbreak","start_date":"2026-12-01","due_date":"2026-12-24","done_ratio":40,"estimated_hours":1.5}}""",
            body);
        using JsonDocument bare = JsonDocument.Parse(Redmine.UpdateBody(new Ticket { id = 2, subject = "s" }));
        JsonProperty issue = Assert.Single(bare.RootElement.EnumerateObject());
        Assert.Equal("issue", issue.Name);
        Assert.Equal(UpdateFields, issue.Value.EnumerateObject().Select(p => p.Name));
        // What the ticket does not have goes out as null: an assignee id of 0 is refused by the tracker.
        Assert.Equal(JsonValueKind.Null, issue.Value.GetProperty("assigned_to_id").ValueKind);
        Assert.Equal(JsonValueKind.Null, issue.Value.GetProperty("estimated_hours").ValueKind);
    }

    public static TheoryData<string, int, Func<Ticket, Ticket>, string[]> Changes => new()
    {
        { "nothing changed on a bare ticket", 2, t => t, [] },
        { "nothing changed on a full ticket", 1, t => t, [] },
        { "status of a ticket without assignee, dates or estimate", 2, t => { t.status = new Status { id = 2 }; return t; }, ["status_id"] },
        { "done ratio beside an estimate a float would round", 1, t => { t.done_ratio = 60; return t; }, ["done_ratio"] },
        { "assignee given", 2, t => { t.assigned_to = new Status { id = 5 }; return t; }, ["assigned_to_id"] },
        { "assignee taken away", 1, t => { t.assigned_to = default; return t; }, ["assigned_to_id"] },
        { "subject and estimate", 2, t => { t.subject = "Score label flickers on resume"; t.estimated_hours = 0.75; return t; }, ["subject", "estimated_hours"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnUpdateChangesOnlyWhatTheCallerChanged(string name, int id, Func<Ticket, Ticket> change, string[] changed)
    {
        using var world = new TrackerWorld();
        Ticket ticket = change(world.List().issues.Single(t => t.id == id));
        var before = world.Tracker.Issue(id);

        world.Update(ticket).AssertSucceeded();

        Assert.True(changed.SequenceEqual(world.Tracker.Journal.Select(j => j.Field)), $"{name}: {string.Join(", ", world.Tracker.Journal)}");
        // Custom fields, author and version stay as they were: they are not sent.
        var after = world.Tracker.Issue(id);
        foreach (string kept in new[] { "custom_fields", "author", "fixed_version" })
        {
            Assert.Equal(before[kept]?.ToJsonString(), after[kept]?.ToJsonString());
        }
        var put = world.Tracker.Requests.Single(r => r.Method == "PUT");
        Assert.Equal($"/issues/{id}.json?key=&limit=100", put.PathAndQuery);
    }

    [Fact]
    public void TheTrackerRefusesAnAssigneeIdOfZero()
    {
        using var world = new TrackerWorld();
        string url = $"{world.Tracker.BaseUrl}/issues/2.json?key=";

        Outcome<Response> outcome = world.Call<Response>((ok, error) => world.Client.Exec(url, """{"issue":{"assigned_to_id":0}}""", ok, error));

        outcome.AssertFailed();
        Assert.Contains("422 Unprocessable Entity: Assignee is invalid", outcome.Error);
    }
}
