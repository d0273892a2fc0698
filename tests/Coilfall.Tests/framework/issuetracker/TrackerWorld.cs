using System.Collections.Concurrent;
using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Resources;
using QV.Redmine;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

/// <summary>
/// A stand-in tracker with the configuration asset pointing at it, the tool key handed to the
/// client (also to the fresh client of an engine runtime started later), and every engine log line
/// kept for the test to read.
/// </summary>
public sealed class TrackerWorld : IDisposable
{
    private readonly string key;

    public TrackerWorld(double timeoutSeconds = 10, string? key = StandInTracker.Key)
    {
        Tracker = StandInTracker.Start();
        AppResources.Override(RedmineConfig.ConfigName, Tracker.ConfigJson(timeoutSeconds: timeoutSeconds));
        this.key = key ?? "";
        HandKey(null);
        EngineRuntime.Started += HandKey;
        EngineLog.MessageLogged += Collect;
    }

    public StandInTracker Tracker { get; }

    public ConcurrentQueue<string> LogLines { get; } = new();

    /// <summary>Every text the client produced for people: log lines and reported errors.</summary>
    public ConcurrentQueue<string> Reported { get; } = new();

    /// <summary>Log lines and reported errors in the order they happened.</summary>
    public ConcurrentQueue<string> Events { get; } = new();

#pragma warning disable CA1822 // read through the world, like the rest of its parts
    public Redmine Client => Redmine.Instance;
#pragma warning restore CA1822

    /// <summary>Runs one call and answers what its callbacks received.</summary>
    public Outcome<T> Call<T>(Action<Action<T>, Action<string>> call)
    {
        var outcome = new Outcome<T>();
        call(
            value =>
            {
                outcome.Successes++;
                outcome.Value = value;
                outcome.Order.Add("success");
            },
            error =>
            {
                outcome.Errors++;
                outcome.Error = error;
                outcome.Order.Add("error");
                Reported.Enqueue(error);
                Events.Enqueue("error: " + error);
            });
        return outcome;
    }

    public Outcome<bool> Update(Ticket ticket) =>
        Call<bool>((ok, error) => Client.UpdateTicket(ticket, () => ok(true), error));

    public TicketList List() => Call<TicketList>(Client.GetTicketList).Value
        ?? throw new InvalidOperationException("the list failed");

    public void Dispose()
    {
        EngineLog.MessageLogged -= Collect;
        EngineRuntime.Started -= HandKey;
        Redmine.Instance.ToolAccessKey = "";
        AppResources.ClearOverride(RedmineConfig.ConfigName);
        Tracker.Dispose();
    }

    private void HandKey(EngineRuntime? started) => Redmine.Instance.ToolAccessKey = key;

    private void Collect(LogLevel level, string line)
    {
        LogLines.Enqueue(line);
        Reported.Enqueue(line);
        Events.Enqueue("log: " + line);
    }
}

public sealed class Outcome<T>
{
    public int Successes { get; set; }

    public int Errors { get; set; }

    public T? Value { get; set; }

    public string? Error { get; set; }

    public List<string> Order { get; } = new();

    public void AssertFailed()
    {
        Assert.Equal(0, Successes);
        Assert.Equal(1, Errors);
        Assert.False(string.IsNullOrWhiteSpace(Error));
    }

    public T AssertSucceeded()
    {
        Assert.True(Errors == 0, "error: " + Error);
        Assert.Equal(1, Successes);
        return Value!;
    }
}
