namespace QV.Redmine;

/// <summary>
/// A ticket as the tracker lists it. References the tracker leaves out (no assignee, no version)
/// read as id 0; dates and the description may be null; an estimate that was never given is null.
/// </summary>
public struct Ticket
{
    public int id;
    public Status project;
    public Status tracker;
    public Status status;
    public Status priority;
    public Status author;
    public Status assigned_to;
    public Status fixed_version;
    public string? subject;
    public string? description;
    public string? start_date;
    public string? due_date;
    public int done_ratio;

    // Hours as the tracker stores them: a 32-bit value would round 2.3333333333333335 and so
    // change the estimate on every update that copies it.
    public double? estimated_hours;
    public CustomField[]? custom_fields;
    public string? created_on;
    public string? updated_on;
}
