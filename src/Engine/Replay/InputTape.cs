using System.Numerics;
using System.Text;
using Coilfall.Engine.Input;

namespace Coilfall.Engine.Replay;

/// <summary>
/// What a play fed the engine, frame by frame: each frame's length and screen, the raw pointer
/// events and typed characters with the frame that consumed them, where the pointer hovered, and
/// digests of the game's state taken now and then. Frames count from 1, as the clock does.
/// Appending reuses preallocated buffers that grow by doubling, so recording costs no allocation
/// per frame once they have grown to the play's size.
/// </summary>
public sealed class InputTape
{
    /// <summary>Frames preallocated for a new tape: ten minutes at 60 frames per second.</summary>
    public const int InitialFrames = 36_000;

    /// <summary>The most frames a tape holds (about four hours at 60 frames per second).</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>The most characters one frame's typing holds on a tape.</summary>
    public const int MaxTypedPerFrame = 1024;

    private const byte FrameSection = 1;
    private const byte PointerSection = 2;
    private const byte HoverSection = 3;
    private const byte TypedSection = 4;
    private const byte DigestSection = 5;
    private const byte EndSection = 0;

    private readonly GrowableBuffer<TapeFrame> frames;
    private readonly GrowableBuffer<TapePointerEvent> pointer;
    private readonly GrowableBuffer<TapeHover> hover;
    private readonly GrowableBuffer<TapeDigest> digests;
    private readonly List<TapeText> typed = new();

    public InputTape(int frameCapacity = InitialFrames)
    {
        frames = new GrowableBuffer<TapeFrame>(frameCapacity);
        pointer = new GrowableBuffer<TapePointerEvent>(1024);
        hover = new GrowableBuffer<TapeHover>(1024);
        digests = new GrowableBuffer<TapeDigest>(frameCapacity / 16);
    }

    public int FrameCount => frames.Count;

    public ReadOnlySpan<TapeFrame> Frames => frames.Items;

    public ReadOnlySpan<TapePointerEvent> Pointer => pointer.Items;

    public ReadOnlySpan<TapeHover> Hover => hover.Items;

    public ReadOnlySpan<TapeDigest> Digests => digests.Items;

    public IReadOnlyList<TapeText> Typed => typed;

    /// <summary>Whether the tape stopped taking frames because it was full.</summary>
    public bool IsFull => frames.Count >= MaxFrames;

    /// <summary>Bytes the tape's buffers hold (its capacity, not its use).</summary>
    public long ReservedBytes =>
        (long)frames.Capacity * 16 + (long)pointer.Capacity * 24 + (long)hover.Capacity * 12 + (long)digests.Capacity * 16;

    /// <summary>Appends frame <see cref="FrameCount"/> + 1; false once the tape is full.</summary>
    public bool AddFrame(long ticks, int screenWidth, int screenHeight)
    {
        if (IsFull)
        {
            return false;
        }
        frames.Add(new TapeFrame(ticks, screenWidth, screenHeight));
        return true;
    }

    public void AddPointer(int frame, PointerEvent e) => pointer.Add(new TapePointerEvent(frame, e));

    /// <summary>Records the hover position for <paramref name="frame"/> when it moved since the last one recorded.</summary>
    public void AddHover(int frame, Vector2 position)
    {
        if (hover.Count > 0 && hover[hover.Count - 1].Position == position)
        {
            return;
        }
        hover.Add(new TapeHover(frame, position));
    }

    public void AddTyped(int frame, string characters)
    {
        if (characters.Length > 0)
        {
            typed.Add(new TapeText(frame, characters.Length > MaxTypedPerFrame ? characters[..MaxTypedPerFrame] : characters));
        }
    }

    public void AddDigest(int frame, ulong digest) => digests.Add(new TapeDigest(frame, digest));

    /// <summary>Empties the tape and keeps its buffers.</summary>
    public void Clear()
    {
        frames.Clear();
        pointer.Clear();
        hover.Clear();
        digests.Clear();
        typed.Clear();
    }

    /// <summary>
    /// Writes the tape: sections of frames, pointer events, hover positions, typed text and
    /// digests, each a tag byte, a count and its records; frame numbers are stored as the
    /// difference from the record before, all whole numbers as LEB128 varints, positions as
    /// little-endian 32-bit floats.
    /// </summary>
    public void WriteTo(Stream stream) => WriteTo(stream, frames.Count);

    /// <summary>Writes the tape's first <paramref name="upToFrame"/> frames and what they consumed.</summary>
    public void WriteTo(Stream stream, int upToFrame)
    {
        var w = new TapeWriter(stream);
        int frameCount = Math.Clamp(upToFrame, 0, frames.Count);
        w.Byte(FrameSection);
        w.Unsigned((ulong)frameCount);
        int lastWidth = 0;
        int lastHeight = 0;
        foreach (TapeFrame f in frames.Items[..frameCount])
        {
            // The screen is stored only when it changed: a flag bit beside the frame's length.
            bool changed = f.ScreenWidth != lastWidth || f.ScreenHeight != lastHeight;
            w.Unsigned(((ulong)f.Ticks << 1) | (changed ? 1UL : 0UL));
            if (changed)
            {
                w.Unsigned((ulong)f.ScreenWidth);
                w.Unsigned((ulong)f.ScreenHeight);
                lastWidth = f.ScreenWidth;
                lastHeight = f.ScreenHeight;
            }
        }
        w.Byte(PointerSection);
        ReadOnlySpan<TapePointerEvent> events = UpTo(pointer.Items, frameCount, static p => p.Frame);
        w.Unsigned((ulong)events.Length);
        int last = 0;
        foreach (TapePointerEvent p in events)
        {
            w.Unsigned((ulong)(p.Frame - last));
            last = p.Frame;
            w.Byte((byte)p.Event.Kind);
            w.Unsigned((ulong)p.Event.PointerId);
            w.Single(p.Event.Position.X);
            w.Single(p.Event.Position.Y);
        }
        w.Byte(HoverSection);
        ReadOnlySpan<TapeHover> hovers = UpTo(hover.Items, frameCount, static h => h.Frame);
        w.Unsigned((ulong)hovers.Length);
        last = 0;
        foreach (TapeHover h in hovers)
        {
            w.Unsigned((ulong)(h.Frame - last));
            last = h.Frame;
            w.Single(h.Position.X);
            w.Single(h.Position.Y);
        }
        w.Byte(TypedSection);
        int typedCount = 0;
        while (typedCount < typed.Count && typed[typedCount].Frame <= frameCount)
        {
            typedCount++;
        }
        w.Unsigned((ulong)typedCount);
        last = 0;
        foreach (TapeText t in typed.Take(typedCount))
        {
            w.Unsigned((ulong)(t.Frame - last));
            last = t.Frame;
            byte[] bytes = Encoding.UTF8.GetBytes(t.Characters);
            w.Unsigned((ulong)bytes.Length);
            w.Bytes(bytes);
        }
        w.Byte(DigestSection);
        ReadOnlySpan<TapeDigest> sums = UpTo(digests.Items, frameCount, static d => d.Frame);
        w.Unsigned((ulong)sums.Length);
        last = 0;
        foreach (TapeDigest d in sums)
        {
            w.Unsigned((ulong)(d.Frame - last));
            last = d.Frame;
            w.UInt64(d.Digest);
        }
        w.Byte(EndSection);
    }

    /// <summary>The leading records of <paramref name="records"/> (ordered by frame) for frames up to <paramref name="frame"/>.</summary>
    private static ReadOnlySpan<T> UpTo<T>(ReadOnlySpan<T> records, int frame, Func<T, int> frameOf)
    {
        int n = records.Length;
        while (n > 0 && frameOf(records[n - 1]) > frame)
        {
            n--;
        }
        return records[..n];
    }

    /// <summary>
    /// Reads a tape written by <see cref="WriteTo"/>. Every count is checked against the bytes
    /// left before anything is allocated for it, every frame number against the tape's frames,
    /// and every value against its range, so a damaged tape ends in an
    /// <see cref="InvalidDataException"/> that names what is wrong and where.
    /// </summary>
    public static InputTape Read(ReadOnlySpan<byte> data, out int bytesRead)
    {
        var r = new TapeReader(data);
        r.Expect(FrameSection, "frames");
        int frameCount = r.Count("frames", MaxFrames, minimumRecordBytes: 1);
        var tape = new InputTape(Math.Max(1, frameCount));
        int width = 0;
        int height = 0;
        for (int i = 0; i < frameCount; i++)
        {
            ulong packed = r.Unsigned("frame length");
            long ticks = (long)(packed >> 1);
            if (ticks < 1 || ticks > Loop.GameClock.TicksPerSecond * 60)
            {
                throw r.Fault($"frame {i + 1} lasts {ticks} ticks, outside 1 to a minute");
            }
            if ((packed & 1) != 0)
            {
                width = r.Int("screen width", 1, 16384);
                height = r.Int("screen height", 1, 16384);
            }
            else if (i == 0)
            {
                throw r.Fault("the first frame names no screen");
            }
            tape.frames.Add(new TapeFrame(ticks, width, height));
        }

        r.Expect(PointerSection, "pointer events");
        int count = r.Count("pointer events", int.MaxValue, minimumRecordBytes: 11);
        int frame = 0;
        for (int i = 0; i < count; i++)
        {
            frame = r.NextFrame(frame, frameCount, "pointer event");
            byte kind = r.Byte("pointer event kind");
            if (kind > (byte)PointerEventKind.Cancel)
            {
                throw r.Fault($"pointer event {i} has the unknown kind {kind}");
            }
            int id = r.Int("pointer id", 0, 1023);
            Vector2 position = r.Point("pointer position");
            tape.pointer.Add(new TapePointerEvent(frame, new PointerEvent((PointerEventKind)kind, id, position)));
        }

        r.Expect(HoverSection, "hover positions");
        count = r.Count("hover positions", int.MaxValue, minimumRecordBytes: 9);
        frame = 0;
        for (int i = 0; i < count; i++)
        {
            frame = r.NextFrame(frame, frameCount, "hover position");
            tape.hover.Add(new TapeHover(frame, r.Point("hover position")));
        }

        r.Expect(TypedSection, "typed text");
        count = r.Count("typed text", int.MaxValue, minimumRecordBytes: 2);
        frame = 0;
        for (int i = 0; i < count; i++)
        {
            frame = r.NextFrame(frame, frameCount, "typed text");
            int length = r.Int("typed text length", 1, MaxTypedPerFrame * 4);
            tape.typed.Add(new TapeText(frame, r.Utf8(length, "typed text")));
        }

        r.Expect(DigestSection, "state digests");
        count = r.Count("state digests", frameCount, minimumRecordBytes: 9);
        frame = 0;
        for (int i = 0; i < count; i++)
        {
            frame = r.NextFrame(frame, frameCount, "state digest");
            tape.digests.Add(new TapeDigest(frame, r.UInt64("state digest")));
        }
        r.Expect(EndSection, "the end of the tape");
        bytesRead = r.Position;
        return tape;
    }
}
