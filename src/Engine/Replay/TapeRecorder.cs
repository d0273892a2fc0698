using System.Numerics;
using Coilfall.Engine.Input;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Replay;

/// <summary>
/// Records the runtime's play on an <see cref="InputTape"/>: registered as a frame system, it
/// writes each frame's length and screen as the frame begins, and as the input's recorder it takes
/// the pointer events and typed characters each frame consumed. It keeps the tape of the current
/// play and the one before (<see cref="NewPlay"/>), reusing the two tapes' buffers.
/// </summary>
public sealed class TapeRecorder : IFrameSystem, IInputRecorder
{
    private readonly EngineRuntime runtime;
    private readonly InputTape current;

    private TapeRecorder(EngineRuntime runtime)
    {
        this.runtime = runtime;
        current = new InputTape();
    }

    /// <summary>Starts recording <paramref name="runtime"/>'s play (before its first frame), or answers the recorder already attached.</summary>
    public static TapeRecorder Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        TapeRecorder? recorder = runtime.GetService<TapeRecorder>();
        if (recorder is not null)
        {
            return recorder;
        }
        recorder = new TapeRecorder(runtime);
        runtime.SetService(recorder);
        runtime.FrameSystems.Insert(0, recorder);
        TouchInput.Of(runtime).Recorder = recorder;
        KeyboardText.Of(runtime).Recorder = recorder;
        return recorder;
    }

    public InputTape Current => current;

    /// <summary>Adds a digest of the game's state at the end of the frame running now.</summary>
    public void Digest(ulong digest) => current.AddDigest((int)runtime.Clock.FrameCount, digest);

    void IFrameSystem.BeginFrame()
    {
        GameClock clock = runtime.Clock;
        current.AddFrame(clock.UnscaledDeltaTicks, Screen.Width, Screen.Height);
    }

    void IInputRecorder.PointerEvents(long frame, ReadOnlySpan<PointerEvent> events, Vector2 hover)
    {
        int at = TapeFrameOf(frame);
        if (at < 1 || at > current.FrameCount + 1)
        {
            return;
        }
        foreach (PointerEvent e in events)
        {
            current.AddPointer(at, e);
        }
        current.AddHover(at, hover);
    }

    void IInputRecorder.Typed(long frame, ReadOnlySpan<char> characters)
    {
        int at = TapeFrameOf(frame);
        if (at >= 1 && !characters.IsEmpty)
        {
            // Typing is rare: only a frame with keys pressed pays for the text.
            current.AddTyped(at, characters.ToString());
        }
    }

    private static int TapeFrameOf(long frame) => (int)Math.Min(int.MaxValue, frame);
}
