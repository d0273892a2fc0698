namespace Orvel;

/// <summary>What a report took when it was opened: the device facts, the masked log lines, the frame's picture and the replay (null when nothing records).</summary>
public sealed record BugReportDraft(DeviceFacts Facts, IReadOnlyList<string> Log, byte[] Screenshot, byte[]? Replay);
