namespace Coilfall.Engine.Loop;

/// <summary>A system the loop calls at the start of every frame, before physics (input is one).</summary>
public interface IFrameSystem
{
    void BeginFrame();
}
