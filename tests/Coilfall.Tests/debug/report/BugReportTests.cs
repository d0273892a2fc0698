using System.Numerics;
using System.Text.Json.Nodes;
using Coilfall.Engine.Input;
using Coilfall.Engine.Rendering;
using Coilfall.Engine.Resources;
using Coilfall.Engine.Sdk.DebugConsole;
using Coilfall.Engine.UI;
using Coilfall.Tools.TicketCli;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.App.Replay;
using Orvel.Coilfall.Tests.Framework.IssueTracker;
using Orvel.Coilfall.Tests.Support;
using Orvel.Common;
using QV;
using QV.Redmine;

namespace Orvel.Coilfall.Tests.Debug.Report;

/// <summary>
/// Bug reports made the way a tester makes them in a headless debug run: the console's "Report a
/// bug", the popup's fields typed through the keyboard, Send pressed with the finger; the report
/// reaches the stand-in tracker over TCP with its picture and its replay, its log holds no secret,
/// and the replay downloaded with TicketCli plays back to the same board in the game's own
/// --replay. A tracker that cannot be reached leaves the report in the data folder, and the next
/// report takes it along.
/// </summary>
[Collection("Global state")]
[Trait("Category", "Slow")]
public sealed class BugReportTests
{
    private const string Password = "hunter2-pass-9911";
    private const string SessionId = "sess-55aa77cc99ee";

    [Fact]
    public void AReportArrivesWithItsPictureAndReplayAndTheDownloadedReplayRepeatsThePlay()
    {
        using var tracker = new TrackerWorld();
        using var world = new DebugToolsWorld(debug: true, "--stage", "2");
        // Lines a tester's log may hold: the key, a password and a session id in the forms they are logged.
        QVDebug.Log("tracker answer for key=" + StandInTracker.Key);
        QVDebug.Log("{\"password\":\"" + Password + "\",\"uuid\":\"u-1\"}");
        QVDebug.Log("login sessionid=" + SessionId + " ok");
        Drag(world, new Vector2(270, 300), new Vector2(150, 520), 40);

        BugReportPopup popup = Report(world, "Magnet stays on the port", "dragged it left; it did not follow");
        Assert.True(world.Host.StepUntil(() => popup.Delivery is not null, 3000), "the report's result never came back");

        Assert.True(popup.Delivery!.AllSent, popup.Status);
        int id = Assert.Single(popup.Delivery.Created);
        Assert.Equal("Sent: #" + id, popup.Status);
        Assert.Empty(BugReporter.Outbox.Pending());
        JsonObject issue = tracker.Tracker.Issue(id);
        Assert.Equal("Magnet stays on the port", issue["subject"]!.GetValue<string>());
        string description = issue["description"]!.GetValue<string>();
        Assert.StartsWith("dragged it left; it did not follow\n\nDevice\n- build version: ", description, StringComparison.Ordinal);
        Assert.Contains("- stage: 2\n", description, StringComparison.Ordinal);
        Assert.Contains("- screen: 540 × 960\n", description, StringComparison.Ordinal);
        Assert.Contains("BasicLog: login sessionid=", description, StringComparison.Ordinal);
        foreach (string secret in new[] { StandInTracker.Key, Password, SessionId })
        {
            Assert.DoesNotContain(secret, description, StringComparison.Ordinal);
            Assert.DoesNotContain(secret[..SecretMask.MinFragment], description, StringComparison.Ordinal);
        }

        // A developer takes the files with TicketCli and plays the replay in the game.
        string folder = ProgramRunner.TempFolder();
        string replayFile = Path.Combine(folder, "play.coilreplay");
        string pictureFile = Path.Combine(folder, "frame.png");
        var environment = new Dictionary<string, string> { [TicketCommand.KeyVariable] = StandInTracker.Key };
        (int listed, string list, _) = Cli(environment, "--url", tracker.Tracker.BaseUrl, "attachments", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        (int gotReplay, _, string replayErrors) = Cli(environment, "--url", tracker.Tracker.BaseUrl, "download", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "play.coilreplay", "--out", replayFile);
        (int gotPicture, _, _) = Cli(environment, "--url", tracker.Tracker.BaseUrl, "download", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "frame.png", "--out", pictureFile);

        Assert.Equal((0, 0, 0), (listed, gotReplay, gotPicture));
        Assert.True(gotReplay == 0, replayErrors);
        Assert.Contains("frame.png", list, StringComparison.Ordinal);
        Assert.Contains("image/png", list, StringComparison.Ordinal);
        Assert.Contains("play.coilreplay", list, StringComparison.Ordinal);
        byte[] png = File.ReadAllBytes(pictureFile);
        Assert.Null(PngStructure.FindProblem(png));
        Assert.Equal(popup.Draft!.Screenshot, png);
        ReplayFile replay = ReplayFile.Read(replayFile);
        Assert.True(replay.Header.Debug);
        Assert.Equal(2, replay.Header.Stage);

        ProgramRunner.Result replayed = ProgramRunner.Run(TimeSpan.FromMinutes(3), "--headless", "--replay", replayFile);

        Assert.True(replayed.ExitCode == 0, replayed.StandardError);
        RunSummary summary = ReplayProgramTests.Summary(replayed);
        Assert.True(summary.Replay!.Same, replayed.StandardError);
        Assert.Null(summary.Replay.FirstDifferentFrame);
        Assert.Equal(replay.Header.Recorded!.Frames, summary.Frames);
        Assert.Equal(replay.Header.Recorded.Score, summary.Score);
        Assert.Equal(replay.Header.Recorded.BoardDigest, summary.BoardDigest);
    }

    [Fact]
    public void AReportThatCannotGoIsKeptAndTheNextReportSendsBoth()
    {
        using var tracker = new TrackerWorld(timeoutSeconds: 5);
        using var world = new DebugToolsWorld(debug: true);
        AppResources.Override(RedmineConfig.ConfigName, $$"""{ "protocol": "http", "hostName": "127.0.0.1:{{ClosedPort()}}", "projectId": 1, "timeoutSeconds": 5 }""");

        BugReportPopup first = Report(world, "Score label flickers", "at the clear");
        Assert.True(world.Host.StepUntil(() => first.Delivery is not null, 3000), "the failed send never came back");

        Assert.False(first.Delivery!.AllSent);
        Assert.StartsWith("Not sent: the tracker could not be reached", first.Status, StringComparison.Ordinal);
        Assert.EndsWith("(the report is kept and goes with the next one)", first.Status, StringComparison.Ordinal);
        string kept = Assert.Single(BugReporter.Outbox.Pending());
        Assert.Equal(["frame.png", "play.coilreplay", BugReportOutbox.ReportFileName], Directory.GetFiles(kept).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        BugReport keptReport = BugReportOutbox.Read(kept);
        Assert.Equal(first.Draft!.Replay, keptReport.Files.Single(f => f.Name == BugReport.ReplayName).Bytes);

        first.Hide();
        world.Host.Step();
        AppResources.Override(RedmineConfig.ConfigName, tracker.Tracker.ConfigJson());
        BugReportPopup second = Report(world, "Cube falls through the floor", "stage 1");
        Assert.True(world.Host.StepUntil(() => second.Delivery is not null, 3000), "the second send never came back");

        Assert.True(second.Delivery!.AllSent, second.Status);
        Assert.Equal(2, second.Delivery.Created.Count);
        Assert.Equal($"Sent: #{second.Delivery.Created[0]}, #{second.Delivery.Created[1]}", second.Status);
        Assert.Empty(BugReporter.Outbox.Pending());
        Assert.Equal(["Score label flickers", "Cube falls through the floor"],
            second.Delivery.Created.Select(id => tracker.Tracker.Issue(id)["subject"]!.GetValue<string>()));
        foreach (int id in second.Delivery.Created)
        {
            JsonArray attachments = tracker.Tracker.Issue(id)["attachments"]!.AsArray();
            Assert.Equal(["frame.png", "play.coilreplay"], attachments.Select(a => a!["filename"]!.GetValue<string>()));
        }
        // The first report's replay is the play up to its own moment, not the second's.
        Assert.True(ReplayFile.Decode(keptReport.Files.Single(f => f.Name == BugReport.ReplayName).Bytes).Header.Recorded!.Frames
            < ReplayFile.Decode(second.Draft!.Replay!).Header.Recorded!.Frames);
    }

    [Fact]
    public void ASubjectIsNeededAndTheGameRunsOnWhileTheReportIsSent()
    {
        using var tracker = new TrackerWorld();
        using var world = new DebugToolsWorld(debug: true);
        var release = new TaskCompletionSource();
        tracker.Tracker.Hold = release.Task;

        BugReportPopup popup = Report(world, "", "");
        Assert.Equal(BugReportPopup.NoSubjectText, popup.Status);
        Assert.Empty(tracker.Tracker.Requests);

        world.Click(popup.SubjectField!);
        world.Type("Stuck");
        world.Host.Step(BasePopup.ClickThinningFrames);
        world.Click(popup.SendButton!);
        long before = world.Host.Runtime.Clock.FrameCount;
        world.Host.Step(30);

        // The tracker holds its answer: the frames went on, the popup says it is sending.
        Assert.Equal(before + 30, world.Host.Runtime.Clock.FrameCount);
        Assert.Equal(BugReportPopup.SendingText, popup.Status);
        Assert.Null(popup.Delivery);
        release.SetResult();
        Assert.True(world.Host.StepUntil(() => popup.Delivery is not null, 3000));
        Assert.StartsWith("Sent: #", popup.Status, StringComparison.Ordinal);
    }

    /// <summary>Opens the console, presses "Report a bug", types the subject and description into the popup and presses Send.</summary>
    private static BugReportPopup Report(DebugToolsWorld world, string subject, string description)
    {
        world.Click(world.Find("SRDebugger/Trigger/SR_ButtonContainer").GetComponentInChildren<Button>()!);
        world.Click(DebugToolsWorld.PanelRow(nameof(SROptions.ReportBug)).GetComponentInChildren<Button>()!);
        BugReportPopup? popup = null;
        Assert.True(world.Host.StepUntil(() => (popup = PopupManager.Existing?.OpenPopups.OfType<BugReportPopup>().LastOrDefault()) is not null, 10), "no report popup opened: " + string.Join(" | ", Logged));
        Assert.False(DebugConsole.IsPanelVisible);
        world.Click(popup!.SubjectField!);
        world.Type(subject);
        world.Click(popup.DescriptionField!);
        world.Type(description);
        world.Host.Step(BasePopup.ClickThinningFrames);
        world.Click(popup.SendButton!);
        return popup;
    }

    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> Logged = new();

    static BugReportTests()
    {
        global::Coilfall.Engine.Diagnostics.EngineLog.MessageLogged += (_, line) => Logged.Enqueue(line);
    }

    private static void Drag(DebugToolsWorld world, Vector2 from, Vector2 to, int frames)
    {
        TouchInput.Inject.PointerDown(from);
        world.Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            TouchInput.Inject.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            world.Host.Step();
        }
        TouchInput.Inject.PointerUp(to);
        world.Host.Step(30);
    }

    private static (int Code, string Output, string Errors) Cli(Dictionary<string, string> environment, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = TicketCommand.Run(args, output, errors, name => environment.GetValueOrDefault(name));
        return (code, output.ToString(), errors.ToString());
    }

    private static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
