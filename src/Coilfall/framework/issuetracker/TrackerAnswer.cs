using System.Net;

namespace QV.Redmine;

/// <summary>What the tracker answered to one exchange: its status, its body as text, and where it redirects or when it may be asked again.</summary>
internal readonly record struct TrackerAnswer(HttpStatusCode Status, string? ReasonPhrase, string Text, string? Location, TimeSpan? RetryAfter = null)
{
    /// <summary>The body as it arrived (a downloaded attachment is not text).</summary>
    public byte[] Bytes { get; init; } = [];
}
