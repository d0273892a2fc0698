/*
 * Round-trips a small hand-made tape through ReplayFile.Encode and ReplayFile.Decode, then feeds
 * the decoder altered bytes. The tests share one static header and build a fresh tape from
 * SmallTape, so what they expect rests on the 40 frames both describe. Mutate makes the damage for
 * the seeded test and FixChecksum can hide it from the checksum, while WriteVarint builds a bare
 * tape for InputTape.Read. A refusal has to be an InvalidDataException, because another exception
 * type escapes and fails the test.
 */
using System.Numerics;
using Coilfall.Engine.Input;
using Coilfall.Engine.Replay;
using Orvel.Coilfall.App;

namespace Orvel.Coilfall.Tests.App.Replay;

/// <summary>
/// The replay file: what is written reads back the same, and a damaged, truncated, random or
/// hostile file ends in one clear error, never a hang, a crash or an allocation its bytes cannot
/// pay for.
/// </summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Recorded.Frames must stay equal to the 40 frames of SmallTape: a test below shows that
    /// Decode refuses a header whose count differs from its tape.
    /// </summary>
    private static readonly ReplayHeader Header = new()
    {
        Build = "b1",
        BuildVersion = "1.0",
        Content = "c1",
        Seed = 42,
        Stage = 3,
        ScreenWidth = 390,
        ScreenHeight = 844,
        SafeArea = [0, 34, 390, 763],
        EraseCountPerFrame = 5,
        Physics = "single-thread",
        Save = new ReplaySave(4, 5, 5),
        StartWallClock = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        Recorded = new ReplayOutcome { Frames = 40, Stage = 3, Score = 7, Target = 20, Clears = 1, ClearFrames = [33], BoardDigest = "00ff00ff00ff00ff" },
    };

    /// <summary>Forty frames with every kind of record, a screen change, typing that is not ASCII, and a record past the end that must not be written.</summary>
    private static InputTape SmallTape()
    {
        // The argument is smaller than the 40 frames added below, so the tape has to take more
        // frames than it was created for.
        var tape = new InputTape(8);
        for (int f = 1; f <= 40; f++)
        {
            // Frames 1 to 19 are 390 by 844 and frames 20 to 40 are 844 by 390, so the size
            // changes once in mid-tape.
            tape.AddFrame(100_000 + f, f < 20 ? 390 : 844, f < 20 ? 844 : 390);
            tape.AddDigest(f, (ulong)f * 0x9E3779B97F4A7C15UL);
        }
        tape.AddPointer(3, new PointerEvent(PointerEventKind.Down, 0, new Vector2(10.5f, 20.25f)));
        tape.AddPointer(3, new PointerEvent(PointerEventKind.Up, 0, new Vector2(10.5f, 20.25f)));
        tape.AddPointer(39, new PointerEvent(PointerEventKind.Cancel, 2, new Vector2(-1f, 1e6f)));
        tape.AddHover(2, new Vector2(1, 2));
        // Repeats the position of the line before, which the round trip expects to come back as
        // one hover.
        tape.AddHover(2, new Vector2(1, 2));
        tape.AddHover(30, new Vector2(3, 4));
        tape.AddTyped(5, "ステージ\b\n3");
        tape.AddTyped(41, "after the end");
        return tape;
    }

    [Fact]
    public void WhatIsWrittenReadsBackTheSame()
    {
        InputTape tape = SmallTape();

        ReplayFile read = ReplayFile.Decode(ReplayFile.Encode(Header, tape, 40));

        // Record equality compares collection members by reference, so decoded copies would never
        // match. SafeArea and Recorded are therefore blanked here and compared by content in the
        // next two assertions.
        Assert.Equal(Header with { SafeArea = null, Recorded = null }, read.Header with { SafeArea = null, Recorded = null });
        Assert.Equal(Header.SafeArea, read.Header.SafeArea);
        Assert.Null(Header.Recorded!.FirstDifference(read.Header.Recorded!));
        Assert.Equal(tape.Frames.ToArray(), read.Tape.Frames.ToArray());
        Assert.Equal(tape.Pointer.ToArray(), read.Tape.Pointer.ToArray());
        Assert.Equal(tape.Digests.ToArray(), read.Tape.Digests.ToArray());
        // Hover is kept only when it moved; typing past the written frames is left out.
        Assert.Equal([new TapeHover(2, new Vector2(1, 2)), new TapeHover(30, new Vector2(3, 4))], read.Tape.Hover.ToArray());
        Assert.Equal([new TapeText(5, "ステージ\b\n3")], read.Tape.Typed);
    }

    [Fact]
    public void APartOfTheTapeLeavesOutEverythingAfterItsLastFrame()
    {
        // Recorded is dropped because its 40 frames would contradict a tape cut at 10. The cut
        // keeps the pointer events of frame 3 and the typing of frame 5, and loses the Cancel at
        // frame 39.
        ReplayFile read = ReplayFile.Decode(ReplayFile.Encode(Header with { Recorded = null }, SmallTape(), 10));

        Assert.Equal(10, read.Tape.FrameCount);
        Assert.Equal(10, read.Tape.Digests.Length);
        Assert.All(read.Tape.Pointer.ToArray(), p => Assert.True(p.Frame <= 10));
        Assert.Equal([new TapeText(5, "ステージ\b\n3")], read.Tape.Typed);
    }

    [Fact]
    public void SeededRandomAndMutatedBytesEndInAClearErrorOrAValidReplay()
    {
        byte[] good = ReplayFile.Encode(Header, SmallTape(), 40);
        // The fixed seed gives the same sequence of damage on a rerun, so a failing round can be
        // reproduced.
        var random = new Random(20261225);
        int refused = 0;
        for (int round = 0; round < 4000; round++)
        {
            // Mutate picks its damage by round % 4 and the checksum is mended on even rounds.
            // Overwritten bytes (0) and noise (2) thus reach the parser, while cut (1) and spliced
            // (3) files keep whatever final bytes they have.
            byte[] bytes = Mutate(good, random, round);
            if (round % 2 == 0)
            {
                // Half the rounds carry a checksum that fits, so the parser itself meets the damage.
                FixChecksum(bytes);
            }
            try
            {
                ReplayFile read = ReplayFile.Decode(bytes);
                Assert.InRange(read.Tape.FrameCount, 0, InputTape.MaxFrames);
            }
            catch (InvalidDataException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                refused++;
            }
        }
        // The bar is below 4000 because a mutation can leave the file as it was, for instance when
        // a byte is overwritten with its own value or a run is copied onto itself.
        Assert.True(refused > 3000, $"only {refused} of 4000 damaged files were refused");
    }

    /// <summary>
    /// One count is far beyond int and the other is the largest int, so neither a range check on
    /// int nor a plain cast is enough to pass both. The tape for 1UL &lt;&lt; 40 is 8 bytes long:
    /// one byte, a six-byte varint and one more byte.
    /// </summary>
    [Theory]
    [InlineData(1UL << 40, "announced")]
    [InlineData((ulong)int.MaxValue, "announced")]
    public void ACountTheBytesCannotHoldIsRefusedBeforeAnythingIsAllocated(ulong frames, string reason)
    {
        using var tape = new MemoryStream();
        tape.WriteByte(1);
        WriteVarint(tape, frames);
        tape.WriteByte(2);

        // Calls the tape reader directly, so no file header or checksum can refuse the bytes
        // first.
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => InputTape.Read(tape.ToArray(), out _));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A change at 0 or 9 also breaks the checksum, which covers what precedes the last 8 bytes.
    /// The expected texts therefore require the opening bytes and the version to be reported ahead
    /// of the checksum.
    /// </summary>
    [Theory]
    [InlineData(0, "does not begin with COILRPLY")]
    [InlineData(9, "format version")]
    [InlineData(30, "checksum")]
    public void ADamagedFileSaysWhatIsWrong(int at, string reason)
    {
        byte[] bytes = ReplayFile.Encode(Header, SmallTape(), 40);
        // Flipping one bit guarantees a different byte, which writing a fixed value would not.
        bytes[at] ^= 0x40;

        InvalidDataException e = Assert.Throws<InvalidDataException>(() => ReplayFile.Decode(bytes));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AHeaderThatDisagreesWithItsTapeIsRefused()
    {
        // Encode accepts the mismatch of 41 against 40, so the refusal has to come from Decode.
        byte[] bytes = ReplayFile.Encode(Header with { Recorded = Header.Recorded! with { Frames = 41 } }, SmallTape(), 40);

        InvalidDataException e = Assert.Throws<InvalidDataException>(() => ReplayFile.Decode(bytes));

        Assert.Contains("records 41 frames, its tape holds 40", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns a new array in each case and leaves good untouched, since the caller reuses it for
    /// 4000 rounds.
    /// </summary>
    private static byte[] Mutate(byte[] good, Random random, int round)
    {
        switch (round % 4)
        {
            case 0:
                byte[] flipped = (byte[])good.Clone();
                // Overwrites one to five bytes, as the upper bound of Next is exclusive. Positions
                // may repeat.
                for (int i = random.Next(1, 6); i > 0; i--)
                {
                    flipped[random.Next(flipped.Length)] = (byte)random.Next(256);
                }
                return flipped;
            case 1:
                // The length runs from 0 to one less than the full file, so at least the last byte
                // is lost.
                return good[..random.Next(good.Length)];
            case 2:
                byte[] noise = new byte[random.Next(0, 200)];
                random.NextBytes(noise);
                // Some noise starts like a replay, so it is read past the magic.
                if (noise.Length >= 10 && random.Next(2) == 0)
                {
                    good.AsSpan(0, 10).CopyTo(noise);
                }
                return noise;
            default:
                // A run of the tape's bytes copied over another place: plausible numbers, wrong places.
                byte[] spliced = (byte[])good.Clone();
                int from = random.Next(spliced.Length);
                int to = random.Next(spliced.Length);
                // Clamps the run to what remains after both positions. With from three bytes
                // before the end, at most 3 bytes are copied, and at least 1 because both
                // positions lie inside the array.
                int length = Math.Min(random.Next(1, 16), Math.Min(spliced.Length - from, spliced.Length - to));
                Array.Copy(good, from, spliced, to, length);
                return spliced;
        }
    }

    /// <summary>
    /// Rewrites the last 8 bytes as the little-endian XxHash64 of what precedes them. It has to
    /// follow the layout Decode checks, or the mended rounds would stop at the checksum. Arrays
    /// under 8 bytes have no room for it and stay as they are.
    /// </summary>
    private static void FixChecksum(byte[] bytes)
    {
        if (bytes.Length >= 8)
        {
            ulong sum = System.IO.Hashing.XxHash64.HashToUInt64(bytes.AsSpan(0, bytes.Length - 8));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8), sum);
        }
    }

    private static void WriteVarint(Stream stream, ulong value)
    {
        // Writes 7 bits at a time, lowest first, with the high bit set while more follow: 300
        // becomes AC 02. Testing at the end lets zero still produce one byte.
        do
        {
            byte b = (byte)(value & 0x7F);
            value >>= 7;
            stream.WriteByte(value != 0 ? (byte)(b | 0x80) : b);
        }
        while (value != 0);
    }
}
