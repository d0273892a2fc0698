using Coilfall.Engine;
using QV;
using QV.Redmine;
using R3;

namespace Orvel;

/// <summary>
/// The configured project's open tickets for the debug tools. The ticket client blocks for a
/// whole exchange, so <see cref="Refresh"/> runs it on a worker thread and hands the result back
/// through the main thread's queue: the frame loop never waits for the tracker, and subscribers
/// see <see cref="ResultAsObservable"/> on the main thread, at the next frame after the answer.
/// A debug menu group calls <see cref="Refresh"/> when it opens (or from a button), shows
/// <see cref="OpenTicketResult.Summary"/> as its header and one row per ticket's
/// <see cref="OpenTicket.Label"/>, and may read <see cref="IsLoading"/> to show that a fetch runs.
/// </summary>
public sealed class OpenTicketSource : IDisposable
{
    /// <summary>Where a tester's access key is read from in debug builds (the release build has none).</summary>
    public const string KeyVariable = "COILFALL_TRACKER_KEY";

    private readonly Redmine client;
    private readonly SynchronizationContext mainThread;
    private readonly Subject<OpenTicketResult> results = new();
    private Task fetch = Task.CompletedTask;
    private bool disposed;

    public OpenTicketSource(Redmine client, SynchronizationContext mainThread)
    {
        this.client = client;
        this.mainThread = mainThread;
    }

    /// <summary>A source for the running engine; in a debug build a tester's key comes from <see cref="KeyVariable"/>.</summary>
    public static OpenTicketSource ForCurrentRuntime()
    {
        Redmine client = Redmine.Instance;
        if (BasicConfig.Instance?.IsDebugMode == true && client.ToolAccessKey.Length == 0)
        {
            client.ToolAccessKey = Environment.GetEnvironmentVariable(KeyVariable) ?? "";
        }
        return new OpenTicketSource(client, EngineRuntime.Current.SyncContext);
    }

    /// <summary>True from <see cref="Refresh"/> until its result has been handed out on the main thread.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The last result handed out, or null before the first.</summary>
    public OpenTicketResult? Latest { get; private set; }

    /// <summary>Every result, on the main thread.</summary>
    public Observable<OpenTicketResult> ResultAsObservable() => results;

    /// <summary>
    /// Starts fetching the open tickets unless a fetch is under way; call it on the main thread.
    /// The task completes when the worker has the answer and has queued it for the main thread.
    /// </summary>
    public Task Refresh()
    {
        if (disposed || IsLoading)
        {
            return fetch;
        }
        IsLoading = true;
        fetch = Task.Run(() =>
        {
            OpenTicketResult result = Fetch();
            mainThread.Post(s => Deliver((OpenTicketResult)s!), result);
        });
        return fetch;
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            results.Dispose();
        }
    }

    private OpenTicketResult Fetch()
    {
        OpenTicketResult? result = null;
        try
        {
            client.GetTicketList(
                list => result = new OpenTicketResult(
                    list.issues.Select(t => new OpenTicket(t.id, t.status.name ?? "", t.subject ?? "")).ToArray(),
                    list.total_count,
                    null),
                error => result = new OpenTicketResult([], 0, error));
        }
        catch (Exception e)
        {
            // The client reports through its callbacks; anything else must not be lost on the worker.
            result = new OpenTicketResult([], 0, e.Message);
        }
        return result ?? new OpenTicketResult([], 0, "the ticket client gave no answer");
    }

    private void Deliver(OpenTicketResult result)
    {
        IsLoading = false;
        if (disposed)
        {
            return;
        }
        Latest = result;
        results.OnNext(result);
    }
}
