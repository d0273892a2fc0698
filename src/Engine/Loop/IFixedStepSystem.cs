namespace Coilfall.Engine.Loop;

/// <summary>A system the loop steps once per physics step, after the components' FixedUpdate (physics is one).</summary>
public interface IFixedStepSystem
{
    void Step(float stepSeconds);
}
