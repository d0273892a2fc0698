namespace Orvel;

/// <summary>
/// What one send came to: the tickets created, in the order their reports were made (kept ones
/// first), the error that stopped it (null when every report went), and how many reports are still
/// kept in the data folder.
/// </summary>
public sealed record BugReportDelivery(IReadOnlyList<int> Created, string? Error, int StillKept)
{
    public bool AllSent => Error is null;

    /// <summary>The line the report's popup shows.</summary>
    public string Describe()
    {
        string created = string.Join(", ", Created.Select(id => "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (Error is null)
        {
            return "Sent: " + created;
        }
        string kept = StillKept == 1 ? "the report is kept and goes with the next one" : $"{StillKept} reports are kept and go with the next one";
        return (Created.Count > 0 ? "Sent: " + created + "; " : "") + "Not sent: " + Error + " (" + kept + ")";
    }
}
