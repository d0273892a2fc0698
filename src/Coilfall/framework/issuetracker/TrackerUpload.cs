namespace QV.Redmine;

/// <summary>A file uploaded to the tracker, to be attached to the issue created with it.</summary>
public sealed record TrackerUpload(string Token, string FileName, string ContentType);
