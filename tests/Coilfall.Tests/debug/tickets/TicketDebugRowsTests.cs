using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Framework.IssueTracker;
using Orvel.Coilfall.Tests.Support;

namespace Orvel.Coilfall.Tests.Debug.Tickets;

/// <summary>The debug menu's "Tickets" group, against a stand-in tracker over TCP, in the whole game started with debug on.</summary>
[Collection("Global state")]
public sealed class TicketDebugRowsTests
{
    [Fact]
    public void TheGroupFetchesWhenAskedListsTheOpenTicketsAndFramesRunWhileTheTrackerTakesItsTime()
    {
        using var tracker = new TrackerWorld();
        using var world = new DebugToolsWorld(debug: true);
        DebugMenu menu = OpenWithOnlyTicketsExpanded(world);

        // Opening the menu asks the tracker nothing.
        Assert.Equal(["  " + TicketDebugRows.FetchLabel], Labels(menu));
        Assert.Empty(tracker.Tracker.Requests);

        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        tracker.Tracker.Hold = answer.Task;
        world.Click(Row(menu, 0));
        Assert.Equal(["  " + TicketDebugRows.LoadingLabel], Labels(menu));
        long before = world.Host.Runtime.Clock.FrameCount;
        world.Host.Step(30);
        Assert.Equal(before + 30, world.Host.Runtime.Clock.FrameCount);
        Assert.Equal(["  " + TicketDebugRows.LoadingLabel], Labels(menu));

        answer.SetResult();
        WaitForWorker();
        world.Host.Step();
        Assert.Equal(
            ["  2 open tickets (press to fetch again)", "  #1 [In Progress] Magnet sticks to the port", "  #2 [New] Score label flickers"],
            Labels(menu));

        // The first row fetches again (once the emptied rows have left the layout), and the list follows the tracker.
        world.Host.Step();
        tracker.Tracker.Hold = null;
        tracker.Tracker.AddIssues(1);
        world.Click(Row(menu, 0));
        Assert.Equal(["  " + TicketDebugRows.LoadingLabel], Labels(menu));
        WaitForWorker();
        world.Host.Step(2);
        Assert.Equal("  3 open tickets (press to fetch again)", Labels(menu)[0]);
        Assert.Equal(4, Labels(menu).Count);
        Assert.Equal(2, tracker.Tracker.Requests.Count);
    }

    [Fact]
    public void ATrackerThatRefusesTheKeyShowsItsErrorWithoutTheKey()
    {
        using var tracker = new TrackerWorld(key: "wrong-key-5e7d");
        using var world = new DebugToolsWorld(debug: true);
        DebugMenu menu = OpenWithOnlyTicketsExpanded(world);

        world.Click(Row(menu, 0));
        WaitForWorker();
        world.Host.Step();

        string row = Assert.Single(Labels(menu));
        Assert.StartsWith("  401 Unauthorized", row);
        Assert.DoesNotContain("wrong-key-5e7d", row);
    }

    // The group comes last, below the stage rows; the others fold up so its rows are in view and can be pressed.
    private static DebugMenu OpenWithOnlyTicketsExpanded(DebugToolsWorld world)
    {
        DebugMenu menu = world.OpenMenu();
        foreach (string group in menu.Groups.Keys.Where(k => k != TicketDebugRows.GroupLabel).ToArray())
        {
            menu.ToggleGroup(group);
        }
        world.Host.Step();
        return menu;
    }

    private static List<string> Labels(DebugMenu menu) => menu.Groups[TicketDebugRows.GroupLabel].Select(r => r.LabelText).ToList();

    private static Button Row(DebugMenu menu, int index) =>
        ((DebugMenuButtonContent)menu.Groups[TicketDebugRows.GroupLabel][index]).Button!;

    // The frame loop's thread is the test's, so the test blocks on the worker instead of awaiting it.
    private static void WaitForWorker() =>
        Assert.True(((IAsyncResult)TicketDebugRows.LastFetch).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "the worker never finished");
}
