using System.Numerics;

namespace Coilfall.Engine.Replay;

/// <summary>
/// Sees every input that enters the engine, with the frame that consumes it, so that a play can be
/// fed again exactly as it was (<see cref="Input.TouchInput.Recorder"/>, <see cref="Input.KeyboardText.Recorder"/>).
/// </summary>
public interface IInputRecorder
{
    /// <summary>The raw pointer events that reached the touch input for <paramref name="frame"/>, in order, and where the pointer hovered.</summary>
    void PointerEvents(long frame, ReadOnlySpan<Input.PointerEvent> events, Vector2 hover);

    /// <summary>Characters typed for <paramref name="frame"/>.</summary>
    void Typed(long frame, ReadOnlySpan<char> characters);
}
