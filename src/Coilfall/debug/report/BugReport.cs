namespace Orvel;

/// <summary>A bug report ready to go: the ticket's subject and description, and its files (name, content type, bytes).</summary>
public sealed record BugReport(string Subject, string Description, IReadOnlyList<BugReportFile> Files)
{
    public const string ScreenshotName = "frame.png";
    public const string ReplayName = "play.coilreplay";
}
