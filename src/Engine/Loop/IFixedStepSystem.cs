namespace Coilfall.Engine.Loop;

/// <summary>A system the loop steps once per physics step, after the components' FixedUpdate (physics is one).</summary>
public interface IFixedStepSystem
{
    void Step(float stepSeconds);

    /// <summary>
    /// Called at the very start of a frame that is going to run physics steps, before input and the
    /// frame's other work, so that what the steps need can get ready meanwhile (the physics world
    /// wakes its worker threads here).
    /// </summary>
    void BeforeFrameSteps()
    {
    }

    /// <summary>
    /// Called once the frame's simulation is over (after LateUpdate, before drawing and before the
    /// host waits for the next frame) in every frame that called <see cref="BeforeFrameSteps"/> or
    /// ran steps: whatever is still kept ready for the steps rests now.
    /// </summary>
    void AfterFrameSteps()
    {
    }
}
