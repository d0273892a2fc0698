namespace Orvel.Coilfall;

/// <summary>Root component of a stage template: prepares the board when a play starts.</summary>
public sealed partial class StageController
{
    /// <summary>When non-zero, every play uses this stage number (set from the debug menu).</summary>
    public static int DebugFixedStagId { get; set; }
}
