using QV.Redmine;

namespace Orvel;

/// <summary>
/// Sends the kept reports to the tracker, oldest first, on the calling (worker) thread: each file
/// is uploaded for a token, then the ticket is created with the tokens, then the report's folder is
/// removed. The first failure stops the round, leaving that report and the ones after it kept.
/// </summary>
public static class BugReportSender
{
    public static BugReportDelivery SendKept(BugReportOutbox outbox, RedmineConfig? config, string key)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        var created = new List<int>();
        if (config is null)
        {
            return new BugReportDelivery(created, $"no tracker is configured (\"{RedmineConfig.ConfigName}\")", outbox.Pending().Count);
        }
        foreach (string folder in outbox.Pending())
        {
            BugReport report;
            try
            {
                report = BugReportOutbox.Read(folder);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // A folder broken on disk cannot be sent; it is kept aside so the reports after it still go.
                outbox.SetAside(folder);
                global::Coilfall.Engine.Diagnostics.EngineLog.Error($"a kept bug report in {folder} cannot be read and was set aside: {e.Message}");
                continue;
            }
            try
            {
                var uploads = new List<TrackerUpload>();
                foreach (BugReportFile file in report.Files)
                {
                    uploads.Add(RedmineAttachments.Upload(config, key, file.Bytes, file.Name, file.ContentType));
                }
                created.Add(RedmineAttachments.CreateIssue(config, key, report.Subject, report.Description, uploads));
            }
            catch (Exception e) when (e is TrackerExchangeException or UriFormatException or ArgumentException or IOException)
            {
                return new BugReportDelivery(created, SecretMask.Apply(e.Message, key), outbox.Pending().Count);
            }
            BugReportOutbox.Remove(folder);
        }
        return new BugReportDelivery(created, null, outbox.Pending().Count);
    }
}
