using System.Numerics;
using Coilfall.Engine.Input;
using Coilfall.Engine.Platform;

namespace Coilfall.Engine.Replay;

/// <summary>
/// Feeds a recorded <see cref="InputTape"/> to a runtime in place of its devices: as the touch
/// input's pointer source it hands over each frame's recorded events; before each frame
/// (<see cref="BeforeFrame"/>, called by the host) it types the frame's characters, sets the
/// recorded screen and answers the frame's recorded length.
/// </summary>
public sealed class TapePlayer : IPointerSource
{
    private readonly EngineRuntime runtime;
    private readonly InputTape tape;
    private int nextPointer;
    private int nextHover;
    private int nextTyped;
    private Vector2 hover;

    private TapePlayer(EngineRuntime runtime, InputTape tape)
    {
        this.runtime = runtime;
        this.tape = tape;
    }

    /// <summary>Makes <paramref name="tape"/> the only input of <paramref name="runtime"/> from its first frame on.</summary>
    public static TapePlayer Attach(EngineRuntime runtime, InputTape tape)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(tape);
        var player = new TapePlayer(runtime, tape);
        TouchInput input = TouchInput.Of(runtime);
        input.UseDevice = true;
        input.SetDeviceSource(player);
        runtime.SetService(player);
        return player;
    }

    public InputTape Tape => tape;

    /// <summary>Whether every recorded frame has run.</summary>
    public bool Finished => runtime.Clock.FrameCount >= tape.FrameCount;

    public Vector2 HoverPosition => hover;

    /// <summary>Prepares the next frame: its typing and its screen; answers its length in clock ticks (0 once the tape has ended).</summary>
    public long BeforeFrame()
    {
        long frame = runtime.Clock.FrameCount + 1;
        if (frame > tape.FrameCount)
        {
            return 0;
        }
        TapeFrame f = tape.Frames[(int)frame - 1];
        Screen.Width = f.ScreenWidth;
        Screen.Height = f.ScreenHeight;
        IReadOnlyList<TapeText> typed = tape.Typed;
        while (nextTyped < typed.Count && typed[nextTyped].Frame <= frame)
        {
            if (typed[nextTyped].Frame == frame)
            {
                KeyboardText.Of(runtime).Type(typed[nextTyped].Characters);
            }
            nextTyped++;
        }
        return f.Ticks;
    }

    public void Poll(List<PointerEvent> events)
    {
        long frame = runtime.Clock.FrameCount;
        ReadOnlySpan<TapePointerEvent> recorded = tape.Pointer;
        while (nextPointer < recorded.Length && recorded[nextPointer].Frame <= frame)
        {
            if (recorded[nextPointer].Frame == frame)
            {
                events.Add(recorded[nextPointer].Event);
            }
            nextPointer++;
        }
        ReadOnlySpan<TapeHover> hovers = tape.Hover;
        while (nextHover < hovers.Length && hovers[nextHover].Frame <= frame)
        {
            hover = hovers[nextHover].Position;
            nextHover++;
        }
    }
}
