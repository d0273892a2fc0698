namespace Orvel.Coilfall.App;

/// <summary>
/// What decides a recorded play besides its input: the build and content it ran on, the seed, the
/// launch's stage and switches, the screen and safe area, the settings that change play as they
/// stood at its first frame, the progress record it started from, and how its state digests were
/// taken. <see cref="Recorded"/> is what the play came to when the file was written.
/// </summary>
public sealed record ReplayHeader
{
    /// <summary>The build's identity (a digest of the compiled program and engine).</summary>
    public string Build { get; init; } = "";

    /// <summary>The build's version, for people.</summary>
    public string BuildVersion { get; init; } = "";

    /// <summary>The content's identity (a digest of the content files that shape play).</summary>
    public string Content { get; init; } = "";

    public int Seed { get; init; }

    /// <summary>The launch's --stage, or null.</summary>
    public int? Stage { get; init; }

    public bool Debug { get; init; }

    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    /// <summary>The safe area set at launch (x, y from the bottom left, width, height), or null.</summary>
    public float[]? SafeArea { get; init; }

    public double TimeScale { get; init; } = 1;

    /// <summary>The debug menu's cube limit (0: off).</summary>
    public int CubeLimit { get; init; }

    /// <summary>The debug menu's fixed stage (0: off).</summary>
    public int FixedStage { get; init; }

    /// <summary>The debug menu's clear-effect speed (cubes erased per frame).</summary>
    public int EraseCountPerFrame { get; init; }

    /// <summary>How the physics stepped: "single-thread" (the only mode that repeats).</summary>
    public string Physics { get; init; } = "";

    /// <summary>The progress record the play started from; null when there was none.</summary>
    public ReplaySave? Save { get; init; }

    /// <summary>The content server the stages came from, or null for the built-in ones.</summary>
    public string? ContentServer { get; init; }

    /// <summary>The wall clock at the first frame (ISO 8601, UTC).</summary>
    public DateTime StartWallClock { get; init; }

    /// <summary>Frames between two state digests.</summary>
    public int DigestInterval { get; init; } = 1;

    public ReplayOutcome? Recorded { get; init; }
}
