namespace Coilfall.Engine.Input;

/// <summary>Where a touch is in its life on the frame it is reported.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched down this frame.</summary>
    Began,

    /// <summary>The finger moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary,

    /// <summary>The finger lifted this frame; the touch is reported one last time.</summary>
    Ended,

    /// <summary>The system took the touch away this frame (for example the window lost it).</summary>
    Canceled,
}
