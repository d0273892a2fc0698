namespace Orvel.Coilfall.App;

/// <summary>The measured part of a run's summary: wall-clock and memory figures of this machine.</summary>
public sealed record RunMeasurements
{
    /// <summary>The most memory the process has held, in MiB.</summary>
    public long PeakMemoryMb { get; init; }

    /// <summary>Milliseconds from process start to the first stage on screen (0 when none was shown).</summary>
    public long FirstStageMs { get; init; }
}
