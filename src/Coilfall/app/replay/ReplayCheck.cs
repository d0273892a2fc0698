namespace Orvel.Coilfall.App;

/// <summary>How a replay compared with its recording; part of the run's summary.</summary>
public sealed record ReplayCheck
{
    /// <summary>True when the build, the content, every state digest and the outcome agree.</summary>
    public bool Same { get; init; }

    public long RecordedFrames { get; init; }

    /// <summary>Whether the replay ran on the build it was recorded with.</summary>
    public bool SameBuild { get; init; }

    /// <summary>Whether the content files that shape play were the recorded ones.</summary>
    public bool SameContent { get; init; }

    /// <summary>The first frame at whose end the game's state differed from the recording, or null.</summary>
    public long? FirstDifferentFrame { get; init; }

    /// <summary>The first way the replay's outcome differs from the recorded one, or null.</summary>
    public string? OutcomeDifference { get; init; }

    /// <summary>One line for people: what differs and from which frame.</summary>
    public string Describe()
    {
        if (Same)
        {
            return $"the replay repeats its recording over all {RecordedFrames} frames";
        }
        var parts = new List<string>();
        if (!SameBuild)
        {
            parts.Add("it was recorded with another build");
        }
        if (!SameContent)
        {
            parts.Add("it was recorded on other content");
        }
        if (FirstDifferentFrame is long frame)
        {
            parts.Add($"the game's state first differs at frame {frame} of {RecordedFrames}");
        }
        if (OutcomeDifference is string outcome)
        {
            parts.Add("the outcome differs: " + outcome);
        }
        return "the replay does not repeat its recording: " + string.Join("; ", parts);
    }
}
