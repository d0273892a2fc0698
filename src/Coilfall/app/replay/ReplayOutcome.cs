namespace Orvel.Coilfall.App;

/// <summary>What a play came to at the end of a frame: the part of the run's summary a replay must repeat.</summary>
public sealed record ReplayOutcome
{
    public long Frames { get; init; }

    public int Stage { get; init; }

    public int Score { get; init; }

    public int Target { get; init; }

    /// <summary>Stages cleared in the play.</summary>
    public int Clears { get; init; }

    /// <summary>The frame of each clear, in order.</summary>
    public long[] ClearFrames { get; init; } = [];

    public string BoardDigest { get; init; } = "";

    /// <summary>Equal when no field differs, the clear frames compared as a sequence rather than as one array.</summary>
    public bool Equals(ReplayOutcome? other) => other is not null && FirstDifference(other) is null;

    public override int GetHashCode() => HashCode.Combine(Frames, Stage, Score, Target, Clears, ClearFrames.Length, BoardDigest);

    /// <summary>The first field in which <paramref name="other"/> differs, or null when they agree.</summary>
    public string? FirstDifference(ReplayOutcome other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Frames != other.Frames)
        {
            return $"frames {Frames} against {other.Frames}";
        }
        if (Stage != other.Stage)
        {
            return $"stage {Stage} against {other.Stage}";
        }
        if (Score != other.Score)
        {
            return $"score {Score} against {other.Score}";
        }
        if (Target != other.Target)
        {
            return $"target {Target} against {other.Target}";
        }
        if (Clears != other.Clears || !ClearFrames.AsSpan().SequenceEqual(other.ClearFrames))
        {
            return $"clears at frames [{string.Join(", ", ClearFrames)}] against [{string.Join(", ", other.ClearFrames)}]";
        }
        if (BoardDigest != other.BoardDigest)
        {
            return $"board digest {BoardDigest} against {other.BoardDigest}";
        }
        return null;
    }
}
