using Coilfall.Engine.Loop;

namespace Coilfall.Engine.Input;

/// <summary>
/// The characters typed in each frame, as a queue: the window host hands over every key press of
/// its event poll (Enter as '\n', Backspace as '\b', a held Backspace's repeats too), however many
/// fell into one frame, so a key pressed and released between two frames is not lost; tests and
/// scripts type with <see cref="Type(string)"/>. What was typed before a frame began is that
/// frame's <see cref="Typed"/>; what no one read in its frame is dropped. Nothing is allocated per
/// frame: the two buffers swap, and grow only for a longer burst than any before.
/// </summary>
public sealed class KeyboardText
{
    /// <summary>The most characters one frame keeps; a longer burst loses its end, as a full key buffer would.</summary>
    public const int MaxPerFrame = 4096;

    private readonly EngineRuntime runtime;
    private char[] pending = new char[32];
    private int pendingLength;
    private long pendingFrame = -1;
    private char[] current = new char[32];
    private int currentLength;
    private long currentFrame = -1;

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
    public void Type(string characters) => Type(characters.AsSpan());

    /// <summary>Queues characters for the next frame.</summary>
    public void Type(ReadOnlySpan<char> characters)
    {
        long next = runtime.Clock.FrameCount + 1;
        Recorder?.Typed(next, characters);
        if (pendingFrame != next)
        {
            // Anything left from a frame that nobody read is gone, as keys pressed then would be.
            pendingLength = 0;
            pendingFrame = next;
        }
        int room = MaxPerFrame - pendingLength;
        if (characters.Length > room)
        {
            characters = characters[..room];
        }
        if (pendingLength + characters.Length > pending.Length)
        {
            Array.Resize(ref pending, Math.Min(MaxPerFrame, Math.Max(pendingLength + characters.Length, pending.Length * 2)));
        }
        characters.CopyTo(pending.AsSpan(pendingLength));
        pendingLength += characters.Length;
    }

    /// <summary>Queues one character for the next frame.</summary>
    public void Type(char character) => Type(new ReadOnlySpan<char>(in character));

    /// <summary>What was typed for the frame running now.</summary>
    public ReadOnlySpan<char> Typed
    {
        get
        {
            long frame = runtime.Clock.FrameCount;
            if (frame != currentFrame)
            {
                currentFrame = frame;
                currentLength = 0;
                if (pendingFrame == frame)
                {
                    (current, pending) = (pending, current);
                    currentLength = pendingLength;
                    pendingLength = 0;
                }
                else if (pendingFrame < frame)
                {
                    pendingLength = 0;
                }
            }
            return current.AsSpan(0, currentLength);
        }
    }
}
