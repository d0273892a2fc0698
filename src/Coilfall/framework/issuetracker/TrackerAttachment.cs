namespace QV.Redmine;

/// <summary>One attachment of an issue as the tracker lists it.</summary>
public sealed record TrackerAttachment(int Id, string FileName, long FileSize, string ContentType, string ContentUrl);
