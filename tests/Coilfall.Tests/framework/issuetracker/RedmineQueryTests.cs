using System.Text;
using Coilfall.Engine.Resources;
using Microsoft.AspNetCore.Http;
using QV.Redmine;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

[Collection("Global state")]
public sealed class RedmineQueryTests
{
    [Fact]
    public void TheDefaultConfigurationAsksForAtMostAHundredTicketsOfProjectOneWithAnEmptyKey()
    {
        AppResources.ClearOverride(RedmineConfig.ConfigName);
        RedmineConfig config = Redmine.Instance.Config!;

        Assert.Equal("https", config.Protocol);
        Assert.Equal(1, config.ProjectId);
        Assert.Equal($"https://{config.HostName}/issues.json?project_id=1&key=&limit=100", Redmine.TicketListUrl(config));
        Assert.Equal($"https://{config.HostName}/projects/1/memberships.json?key=", Redmine.MemberListUrl(config));
        Assert.Equal($"https://{config.HostName}/issues/7.json?key=&limit=100", Redmine.UpdateTicketUrl(config, 7));

        // The same request on the wire: the asset sets only where the tracker is.
        using var world = new TrackerWorld();
        AppResources.Override(RedmineConfig.ConfigName, $$"""{ "protocol": "http", "hostName": "{{world.Tracker.HostName}}" }""");
        world.Call<TicketList>(world.Client.GetTicketList).AssertSucceeded();
        var request = Assert.Single(world.Tracker.Requests);
        Assert.Equal(("GET", "/issues.json?project_id=1&key=&limit=100"), (request.Method, request.PathAndQuery));
        // The real key travels in the header, never in the URL.
        Assert.Equal(StandInTracker.Key, request.KeyHeader);
    }

    [Fact]
    public void TheListKeepsNullsLeftOutMembersAndCustomFields()
    {
        using var world = new TrackerWorld();

        TicketList list = world.Call<TicketList>(world.Client.GetTicketList).AssertSucceeded();

        // The closed ticket 3 is not among the open ones the tracker lists.
        Assert.Equal([1, 2], list.issues.Select(t => t.id));
        Assert.Equal((2, 0, 100), (list.total_count, list.offset, list.limit));
        Ticket full = list.issues[0];
        Assert.Equal((6, "Ben Ortiz"), (full.assigned_to.id, full.assigned_to.name));
        Assert.Equal((2, "In Progress"), (full.status.id, full.status.name));
        Assert.Equal((2, "1.1"), (full.fixed_version.id, full.fixed_version.name));
        Assert.Equal(("2026-12-01", "2026-12-20", 30), (full.start_date, full.due_date, full.done_ratio));
        Assert.Equal(2.3333333333333335, full.estimated_hours);
        Assert.Equal(
            [(1, "Build", "1.0.7"), (2, "Devices", "Pixel 8, Galaxy S23"), (3, "Notes", null)],
            full.custom_fields!.Select(f => (f.id, f.name, f.value)));
        Ticket bare = list.issues[1];
        Assert.False(bare.assigned_to.IsSet);
        Assert.False(bare.fixed_version.IsSet);
        Assert.Equal((null, null, null, (double?)null), (bare.description, bare.start_date, bare.due_date, bare.estimated_hours));
        Assert.Empty(bare.custom_fields!);
        Assert.Equal("2026-11-30T09:15:00Z", bare.created_on);
    }

    [Fact]
    public void PagingFiguresReachTheCaller()
    {
        using var world = new TrackerWorld();
        world.Tracker.AddIssues(130);

        TicketList tickets = world.Call<TicketList>(world.Client.GetTicketList).AssertSucceeded();
        MemberList members = world.Call<MemberList>(world.Client.GetMemberList).AssertSucceeded();

        Assert.Equal((100, 132, 0, 100), (tickets.issues.Length, tickets.total_count, tickets.offset, tickets.limit));
        Assert.Equal((3, 3, 0, 25), (members.memberships.Length, members.total_count, members.offset, members.limit));
        Member ben = members.memberships[1];
        Assert.Equal((6, "Ben Ortiz", 1), (ben.user.id, ben.user.name, ben.project.id));
        Assert.Equal(["Developer", "Reporter"], ben.roles!.Select(r => r.name));
        // A group's membership has no user.
        Assert.False(members.memberships[2].user.IsSet);
    }

    public static TheoryData<string, string> EmptyBodies => new()
    {
        { "nothing", "" },
        { "a space", " " },
        { "a line break", "\r\n" },
    };

    [Theory]
    [MemberData(nameof(EmptyBodies))]
    public void AnEmptyAnswerIsAnEmptyRecord(string name, string body)
    {
        using var world = new TrackerWorld();
        world.Tracker.Answer = context => context.Response.WriteAsync(body);

        TicketList tickets = world.Call<TicketList>(world.Client.GetTicketList).AssertSucceeded();
        MemberList members = world.Call<MemberList>(world.Client.GetMemberList).AssertSucceeded();

        Assert.True(tickets.issues.Length == 0 && tickets.total_count == 0, name);
        Assert.Empty(members.memberships);
    }

    [Fact]
    public void AnAnswerThatIsNotJsonIsLoggedAndThenReported()
    {
        using var world = new TrackerWorld();
        world.Tracker.Answer = context => context.Response.WriteAsync("<html><body>Maintenance</body></html>");

        Outcome<TicketList> outcome = world.Call<TicketList>(world.Client.GetTicketList);

        outcome.AssertFailed();
        Assert.Contains("not a valid TicketList", outcome.Error);
        string[] events = world.Events.Where(e => e.Contains("Maintenance", StringComparison.Ordinal) || e.StartsWith("error: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["log: <html><body>Maintenance</body></html>", "error: " + outcome.Error], events);
    }

    [Fact]
    public void AnErrorRaisedBySucceededEventReachesErrorEvent()
    {
        using var world = new TrackerWorld();
        string? error = null;

        world.Client.GetTicketList(_ => throw new InvalidOperationException("list view is gone"), e => error = e);

        Assert.Equal("list view is gone", error);
    }

    [Fact]
    public void AMissingConfigurationFailsBeforeAnyRequest()
    {
        using var world = new TrackerWorld();
        AppResources.Override(RedmineConfig.ConfigName, "{ not json");

        Outcome<TicketList> list = world.Call<TicketList>(world.Client.GetTicketList);
        Outcome<MemberList> members = world.Call<MemberList>(world.Client.GetMemberList);
        Outcome<bool> update = world.Update(new Ticket { id = 1 });

        foreach (string? error in new[] { list.Error, members.Error, update.Error })
        {
            Assert.Contains("\"QV.Redmine.Config\" is missing or unreadable", error);
        }
        Assert.Empty(world.Tracker.Requests);
    }

    [Fact]
    public void ExecReadsAnyRecordAndMasksAKeyInACallersUrl()
    {
        using var world = new TrackerWorld();
        string url = $"{world.Tracker.BaseUrl}/issues/2.json?key={StandInTracker.Key}";

        Outcome<IssueAnswer> shown = world.Call<IssueAnswer>((ok, error) => world.Client.Exec(url, ok, error));
        Outcome<IssueAnswer> missing = world.Call<IssueAnswer>((ok, error) => world.Client.Exec(url.Replace("/2.", "/404.", StringComparison.Ordinal), ok, error));

        Assert.Equal("Score label flickers", shown.AssertSucceeded().issue.subject);
        missing.AssertFailed();
        Assert.Contains("404", missing.Error);
        Assert.Contains("key=***", missing.Error);
        Assert.DoesNotContain(world.Reported, text => text.Contains(StandInTracker.Key, StringComparison.Ordinal));
    }

    [Fact]
    public void AnswersThatEchoTheKeyAreLoggedMasked()
    {
        using var world = new TrackerWorld();
        world.Tracker.Answer = context => context.Response.WriteAsync(
            $$"""{"issues":[],"total_count":0,"offset":0,"limit":100,"echo":"{{context.Request.Headers["X-Redmine-API-Key"]}}"}""",
            Encoding.UTF8);

        world.Call<TicketList>(world.Client.GetTicketList).AssertSucceeded();

        Assert.Contains(world.LogLines, line => line.Contains("\"echo\":\"***\"", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Reported, text => text.Contains(StandInTracker.Key, StringComparison.Ordinal));
    }

    public sealed class IssueAnswer
    {
        public Ticket issue;
    }
}
