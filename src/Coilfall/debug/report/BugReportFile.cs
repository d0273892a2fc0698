namespace Orvel;

/// <summary>A file attached to a bug report.</summary>
public sealed record BugReportFile(string Name, string ContentType, byte[] Bytes);
