using Coilfall.Engine.Loop;

namespace Coilfall.Engine.Input;

/// <summary>
/// The characters typed in each frame: the window host reports the keyboard's characters (Enter
/// as '\n', Backspace as '\b'); tests type with <see cref="Type"/>. What was typed before a frame
/// began is that frame's <see cref="Typed"/>.
/// </summary>
public sealed class KeyboardText
{
    private readonly EngineRuntime runtime;
    private readonly System.Text.StringBuilder pending = new();
    private string current = "";
    private long currentFrame = -1;
    private long pendingFrame = -1;

    private KeyboardText(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public static KeyboardText Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        KeyboardText? keyboard = runtime.GetService<KeyboardText>();
        if (keyboard is null)
        {
            keyboard = new KeyboardText(runtime);
            runtime.SetService(keyboard);
        }
        return keyboard;
    }

    /// <summary>Sees every typing with the frame it is for (a replay's recording), or null.</summary>
    public Replay.IInputRecorder? Recorder { get; set; }

    /// <summary>Queues characters for the next frame.</summary>
    public void Type(string characters)
    {
        long next = runtime.Clock.FrameCount + 1;
        Recorder?.Typed(next, characters);
        if (pendingFrame != next)
        {
            // Anything left from a frame that nobody read is gone, as keys pressed then would be.
            pending.Clear();
            pendingFrame = next;
        }
        pending.Append(characters);
    }

    /// <summary>What was typed for the frame running now.</summary>
    public ReadOnlySpan<char> Typed
    {
        get
        {
            long frame = runtime.Clock.FrameCount;
            if (frame != currentFrame)
            {
                currentFrame = frame;
                current = pendingFrame == frame ? pending.ToString() : "";
                if (pendingFrame <= frame)
                {
                    pending.Clear();
                }
            }
            return current;
        }
    }
}
