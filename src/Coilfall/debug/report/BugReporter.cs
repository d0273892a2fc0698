using System.Text;
using Coilfall.Engine;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Web;
using QV;
using QV.Redmine;

namespace Orvel;

/// <summary>
/// Bug reports from the running game. <see cref="Open"/> takes the picture of the frame running
/// now and the replay of the play up to its end, then opens the report's popup; <see cref="Send"/>
/// writes the report into the data folder's outbox and sends it, with every report kept from
/// before, on a worker thread. The frame loop never waits: the result comes back through the
/// main thread's queue. A report that did not go stays in the outbox until a later send takes it.
/// </summary>
public sealed class BugReporter
{
    /// <summary>Where a tester's tracker key is read from in debug builds when no tool handed one.</summary>
    public const string KeyVariable = OpenTicketSource.KeyVariable;

    public const string PopupTemplate = "Templates/Popup/BugReportPopup";

    private readonly EngineRuntime runtime;
    private Task sending = Task.CompletedTask;

    private BugReporter(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public static BugReporter Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        BugReporter? reporter = runtime.GetService<BugReporter>();
        if (reporter is null)
        {
            reporter = new BugReporter(runtime);
            runtime.SetService(reporter);
        }
        return reporter;
    }

    /// <summary>The recorder of the run, which hands over the replay; null when nothing records.</summary>
    public IReportReplay? ReplaySource { get; set; }

    /// <summary>False while a replay plays back: the reports it makes again are not sent.</summary>
    public bool SendsReports { get; set; } = true;

    /// <summary>True from a send until its result has been handed back on the main thread.</summary>
    public bool IsSending { get; private set; }

    /// <summary>The last send's worker (completes once its result is queued for the main thread).</summary>
    public Task Sending => sending;

    /// <summary>The outbox in the data folder.</summary>
    public static BugReportOutbox Outbox => new(EnginePaths.DataFolder);

    /// <summary>
    /// Starts a report: the frame's picture and the replay are taken when this frame ends, then the
    /// popup opens (on the next frame); <paramref name="opened"/> sees it.
    /// </summary>
    public void Open(Action<BugReportPopup>? opened = null)
    {
        DeviceFacts facts = DeviceFacts.Now();
        IReadOnlyList<string> log = ReportLog.LastLines();
        byte[]? picture = null;
        byte[]? replay = null;
        bool replayDone = ReplaySource is null;
        void OpenWhenReady()
        {
            if (picture is null || !replayDone)
            {
                return;
            }
            var draft = new BugReportDraft(facts, log, picture, replay);
            // Objects are made in a frame's work, not after it: the popup opens on the next frame.
            runtime.SyncContext.Post(_ =>
            {
                BugReportPopup popup = ShowPopup(draft);
                opened?.Invoke(popup);
            }, null);
        }
        FrameCapture.Request(png =>
        {
            picture = png;
            OpenWhenReady();
        });
        ReplaySource?.TakeReplay(bytes =>
        {
            replay = bytes;
            replayDone = true;
            OpenWhenReady();
        });
    }

    private BugReportPopup ShowPopup(BugReportDraft draft)
    {
        BugReportPopup template = global::Coilfall.Engine.Assets.ContentAssets.LoadTemplate(PopupTemplate).GetComponent<BugReportPopup>()
            ?? throw new InvalidDataException($"the template {PopupTemplate} has no bug report popup at its root");
        BugReportPopup popup = Orvel.Common.PopupManager.Instance.Open(template);
        popup.Init(this, draft);
        return popup;
    }

    /// <summary>
    /// Sends the report made of <paramref name="draft"/> with the tester's words, after the kept
    /// ones; <paramref name="done"/> runs on the main thread with the result.
    /// </summary>
    public void Send(BugReportDraft draft, string subject, string description, Action<BugReportDelivery> done)
    {
        ArgumentNullException.ThrowIfNull(draft);
        ArgumentNullException.ThrowIfNull(done);
        if (!SendsReports)
        {
            done(new BugReportDelivery([], "a replay is playing back; its reports are not sent", 0));
            return;
        }
        BugReport report = Compose(draft, subject, description);
        BugReportOutbox outbox = Outbox;
        RedmineConfig? config = Redmine.Instance.Config;
        string key = TrackerKey();
        IsSending = true;
        // The headless host lets its frames wait a little for a transfer in flight, as for any web fetch.
        PendingTransfers.Begin();
        Task previous = sending;
        sending = Task.Run(async () =>
        {
            BugReportDelivery delivery;
            try
            {
                await previous.ConfigureAwait(false);
                outbox.Keep(report);
                delivery = BugReportSender.SendKept(outbox, config, key);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                delivery = new BugReportDelivery([], "the report could not be kept in the data folder: " + e.Message, 0);
            }
            finally
            {
                PendingTransfers.End();
            }
            runtime.SyncContext.Post(_ =>
            {
                IsSending = false;
                if (delivery.AllSent)
                {
                    EngineLog.Info("bug report sent: " + delivery.Describe());
                }
                else
                {
                    EngineLog.Warning("bug report not sent: " + delivery.Describe());
                }
                done(delivery);
            }, null);
        });
    }

    /// <summary>The ticket a draft and the tester's words make: the description, the device facts, the masked log, the picture and the replay.</summary>
    public static BugReport Compose(BugReportDraft draft, string subject, string description)
    {
        ArgumentNullException.ThrowIfNull(draft);
        var text = new StringBuilder();
        text.Append(description.Trim()).Append("\n\n");
        text.Append("Device\n");
        foreach (string line in draft.Facts.Lines())
        {
            text.Append("- ").Append(line).Append('\n');
        }
        text.Append('\n').Append("Debug log (last ").Append(ReportLog.LineCount).Append(" lines)\n<pre>\n");
        foreach (string line in draft.Log)
        {
            text.Append(line.Replace("</pre>", "</ pre>", StringComparison.OrdinalIgnoreCase)).Append('\n');
        }
        text.Append("</pre>\n");
        var files = new List<BugReportFile> { new(BugReport.ScreenshotName, "image/png", draft.Screenshot) };
        if (draft.Replay is byte[] replay)
        {
            files.Add(new BugReportFile(BugReport.ReplayName, "application/octet-stream", replay));
        }
        string masked = ReportLog.Mask(text.ToString(), ReportLog.KnownSecrets());
        return new BugReport(subject.Trim(), masked, files);
    }

    private static string TrackerKey()
    {
        Redmine client = Redmine.Instance;
        if (client.ToolAccessKey.Length == 0 && BasicConfig.Instance?.IsDebugMode == true)
        {
            client.ToolAccessKey = Environment.GetEnvironmentVariable(KeyVariable) ?? "";
        }
        return client.ToolAccessKey;
    }
}
