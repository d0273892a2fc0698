using System.Net;

namespace QV.Redmine;

/// <summary>What the tracker answered to one exchange: its status and its body as text.</summary>
internal readonly record struct TrackerAnswer(HttpStatusCode Status, string? ReasonPhrase, string Text, string? Location);
