using Coilfall.Engine;
using Coilfall.Engine.Hosting;
using QV;
using R3;

namespace Orvel;

/// <summary>
/// The debug menu's "Tickets" group: the configured project's open tickets, one row each
/// ("#12 [New] Score label flickers"). Nothing is fetched until the tester presses the group's first
/// row, so opening the menu never reaches out to the tracker; the fetch runs off the main thread and
/// the rows are rebuilt when its answer arrives. Added in debug builds only, after the other groups,
/// because rows added later are placed at the end of the menu.
/// </summary>
public static class TicketDebugRows
{
    public const string GroupLabel = "Tickets";
    public const string FetchLabel = "Fetch open tickets";
    public const string LoadingLabel = "Fetching open tickets…";

    private static IDisposable? registration;
    private static OpenTicketSource? source;
    private static IDisposable? subscription;

    /// <summary>The fetch started last (completed before any); it ends once its answer is queued for the main thread.</summary>
    internal static Task LastFetch { get; private set; } = Task.CompletedTask;

    static TicketDebugRows()
    {
        // The menu forgets its groups when a new runtime starts; the source and its rows go with them.
        EngineRuntime.Started += static _ =>
        {
            subscription?.Dispose();
            subscription = null;
            source?.Dispose();
            source = null;
            registration = null;
            LastFetch = Task.CompletedTask;
        };
    }

    [RuntimeInitialize(RuntimeInitializeTiming.AfterSceneLoad, Order = 40)]
    private static void Register()
    {
        if (BasicConfig.Instance?.IsDebugMode != true)
        {
            return;
        }
        Add(OpenTicketSource.ForCurrentRuntime);
    }

    /// <summary>Registers the group (once per process); <paramref name="createSource"/> runs when the menu is first built.</summary>
    public static void Add(Func<OpenTicketSource> createSource)
    {
        registration ??= DebugMenuBase.RegisterGroup(GroupLabel, group =>
        {
            source ??= createSource();
            subscription?.Dispose();
            subscription = source.ResultAsObservable().Subscribe(result => Fill(group, result));
            if (source.Latest is { } known)
            {
                Fill(group, known);
            }
            else
            {
                group.AddButton(FetchLabel, () => Fetch(group));
            }
        });
    }

    private static void Fetch(DebugMenuGroup group)
    {
        if (source is null || source.IsLoading)
        {
            return;
        }
        group.Clear();
        group.AddButton(LoadingLabel, () => { });
        LastFetch = source.Refresh();
    }

    private static void Fill(DebugMenuGroup group, OpenTicketResult result)
    {
        if (!group.IsAlive)
        {
            return;
        }
        group.Clear();
        // The first row says what the last fetch brought and fetches again when pressed.
        group.AddButton($"{result.Summary} (press to fetch again)", () => Fetch(group));
        foreach (OpenTicket ticket in result.Tickets)
        {
            string label = ticket.Label;
            group.AddButton(label, () => QVDebug.Log(label));
        }
    }
}
