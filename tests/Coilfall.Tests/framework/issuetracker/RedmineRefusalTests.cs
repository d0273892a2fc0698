using System.Net;
using System.Net.Sockets;
using Coilfall.Engine.Resources;
using Microsoft.AspNetCore.Http;
using QV.Redmine;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

[Collection("Global state")]
public sealed class RedmineRefusalTests
{
    public enum Call
    {
        List,
        Members,
        Update,
    }

    public static TheoryData<string, string?, Call, int, string[]> Refusals => new()
    {
        { "wrong key", "not-the-key", Call.List, 1, ["401 Unauthorized", "did not accept the access key"] },
        { "no key", null, Call.Members, 1, ["401 Unauthorized"] },
        { "missing ticket", StandInTracker.Key, Call.Update, 999, ["404 Not Found", "no such ticket", "/issues/999.json?key=&limit=100"] },
        { "key may not edit", StandInTracker.ReadOnlyKey, Call.Update, 2, ["403 Forbidden", "may not do this"] },
        { "invalid update", StandInTracker.Key, Call.Update, -2, ["422 Unprocessable Entity", "Subject cannot be blank", "Due date must be greater than start date"] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void EveryRefusalReachesErrorEventWithTheTrackersReason(string name, string? key, Call call, int ticket, string[] expected)
    {
        using var world = new TrackerWorld(key: key);

        string? error = call switch
        {
            Call.List => Fail(world.Call<TicketList>(world.Client.GetTicketList)),
            Call.Members => Fail(world.Call<MemberList>(world.Client.GetMemberList)),
            _ => Fail(world.Update(ticket < 0 ? Invalid(world, -ticket) : new Ticket { id = ticket, subject = "x" })),
        };

        foreach (string part in expected)
        {
            Assert.True(error!.Contains(part, StringComparison.Ordinal), $"{name}: \"{part}\" missing from: {error}");
        }
        Assert.DoesNotContain(world.Reported, text => text.Contains(StandInTracker.Key, StringComparison.Ordinal)
            || text.Contains(StandInTracker.ReadOnlyKey, StringComparison.Ordinal));
        Assert.Empty(world.Tracker.Journal);
    }

    public static TheoryData<int, string?, string, string> Trouble => new()
    {
        { 429, "30", "", "429 Too Many Requests: the tracker is limiting requests; try again in 30 s, as it asks" },
        { 429, null, "", "429 Too Many Requests: the tracker is limiting requests; try again later" },
        { 500, null, "<html><body><h1>Internal error</h1><p>An error occurred on the page</p></body></html>", "500 Internal Server Error: the tracker failed on its side; try again later" },
        { 502, null, "", "502 Bad Gateway: the tracker failed on its side; try again later" },
        { 503, "120", "Service Unavailable", "503 Service Unavailable: the tracker failed on its side; try again in 120 s, as it asks" },
    };

    [Theory]
    [MemberData(nameof(Trouble))]
    public void ATrackerInTroubleIsReportedWithoutItsPage(int status, string? retryAfter, string page, string expected)
    {
        using var world = new TrackerWorld();
        world.Tracker.Answer = context =>
        {
            context.Response.StatusCode = status;
            if (retryAfter is not null)
            {
                context.Response.Headers.RetryAfter = retryAfter;
            }
            return context.Response.WriteAsync(page);
        };

        Outcome<TicketList> outcome = world.Call<TicketList>(world.Client.GetTicketList);

        outcome.AssertFailed();
        Assert.Equal($"{expected} (GET {world.Tracker.BaseUrl}/issues.json?project_id=1&key=&limit=100)", outcome.Error);
        // The tracker's error page is neither logged nor shown: it says nothing a person can act on.
        Assert.DoesNotContain(world.Reported, text => text.Contains("<html>", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreachableTrackerIsReported()
    {
        int port;
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        using var world = new TrackerWorld();
        AppResources.Override(RedmineConfig.ConfigName, $$"""{ "protocol": "http", "hostName": "127.0.0.1:{{port}}", "projectId": 1 }""");

        Outcome<TicketList> outcome = world.Call<TicketList>(world.Client.GetTicketList);

        outcome.AssertFailed();
        Assert.StartsWith("the tracker could not be reached", outcome.Error);
        Assert.EndsWith($"GET http://127.0.0.1:{port}/issues.json?project_id=1&key=&limit=100", outcome.Error);
    }

    [Fact]
    public void ARedirectIsNotFollowed()
    {
        using var world = new TrackerWorld();
        world.Tracker.Answer = context =>
        {
            context.Response.StatusCode = 302;
            context.Response.Headers.Location = "https://elsewhere.invalid/issues.json?key=" + StandInTracker.Key;
            return Task.CompletedTask;
        };

        Outcome<TicketList> outcome = world.Call<TicketList>(world.Client.GetTicketList);

        outcome.AssertFailed();
        Assert.Contains("302", outcome.Error);
        Assert.Contains("https://elsewhere.invalid/issues.json?key=***", outcome.Error);
        Assert.Single(world.Tracker.Requests);
    }

    private static string? Fail<T>(Outcome<T> outcome)
    {
        outcome.AssertFailed();
        return outcome.Error;
    }

    // A ticket the tracker must refuse: no subject and a due date before its start.
    private static Ticket Invalid(TrackerWorld world, int id)
    {
        Ticket ticket = world.List().issues.Single(t => t.id == id);
        ticket.subject = " ";
        ticket.start_date = "2026-12-10";
        ticket.due_date = "2026-12-01";
        return ticket;
    }
}
