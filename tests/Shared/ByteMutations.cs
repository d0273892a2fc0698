namespace Coilfall.Tests.Shared;

/// <summary>
/// Seeded damage for the tests of readers of outside input: noise, overwritten bytes, flipped
/// bits, cuts and the structural edits (a byte dropped or inserted, a run dropped) that a crash, a
/// copy or an editor leaves in a file. Every mutator returns a new array and leaves its source as it
/// was, so a test can damage the same valid input round after round. The draws come from the
/// caller's <see cref="Random"/> in a fixed order, so one seed always gives the same inputs; what
/// differs between readers on purpose (how many edits, which syntax bytes are inserted, how long a
/// dropped run may be) is a parameter.
/// </summary>
public static class ByteMutations
{
    /// <summary><paramref name="length"/> random bytes.</summary>
    public static byte[] Bytes(this Random random, int length)
    {
        byte[] bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>The first 0 to length − 1 bytes of <paramref name="source"/>: always shorter, possibly empty.</summary>
    public static byte[] CutShort(this Random random, byte[] source) => source[..random.Next(source.Length)];

    /// <summary>
    /// A copy with <paramref name="count"/> bytes set to random values, each at a random place among
    /// the first <paramref name="within"/> bytes (all of them when not given); the same place may be hit twice.
    /// </summary>
    public static byte[] Overwrite(this Random random, byte[] source, int count, int? within = null)
    {
        byte[] copy = (byte[])source.Clone();
        int span = Math.Min(within ?? copy.Length, copy.Length);
        for (int i = 0; i < count && span > 0; i++)
        {
            copy[random.Next(span)] = (byte)random.Next(256);
        }
        return copy;
    }

    /// <summary>A copy with <paramref name="count"/> single bits flipped at random places.</summary>
    public static byte[] FlipBits(this Random random, byte[] source, int count)
    {
        byte[] copy = (byte[])source.Clone();
        for (int i = 0; i < count && copy.Length > 0; i++)
        {
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        }
        return copy;
    }

    /// <summary>A copy with the byte at <paramref name="at"/> XOR-ed with <paramref name="mask"/>: one damage at a known place.</summary>
    public static byte[] Flip(byte[] source, int at, byte mask)
    {
        byte[] copy = (byte[])source.Clone();
        copy[at] ^= mask;
        return copy;
    }

    /// <summary>A copy with one byte of <paramref name="inserted"/> (the reader's syntax) put in at a random place.</summary>
    public static byte[] Insert(this Random random, byte[] source, string inserted)
    {
        var bytes = new List<byte>(source);
        InsertAt(random, bytes, random.Next(bytes.Count), inserted);
        return bytes.ToArray();
    }

    /// <summary>A copy with a run of 1 to <paramref name="longestRun"/> bytes dropped at a random place.</summary>
    public static byte[] Drop(this Random random, byte[] source, int longestRun)
    {
        var bytes = new List<byte>(source);
        if (bytes.Count > 0)
        {
            DropAt(random, bytes, random.Next(bytes.Count), longestRun);
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// A copy after <paramref name="edits"/> edits, each at a random place and one of: overwrite the
    /// byte, remove it, insert a byte of <paramref name="inserted"/>, or drop a run of 1 to
    /// <paramref name="longestRun"/> bytes (with null, everything from there on: the file is cut).
    /// Stops early when nothing is left.
    /// </summary>
    public static byte[] Edit(this Random random, byte[] source, int edits, string inserted, int? longestRun)
    {
        var bytes = new List<byte>(source);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.RemoveAt(at);
                    break;
                case 2:
                    InsertAt(random, bytes, at, inserted);
                    break;
                default:
                    if (longestRun is int longest)
                    {
                        DropAt(random, bytes, at, longest);
                    }
                    else
                    {
                        bytes.RemoveRange(at, bytes.Count - at);
                    }
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static void InsertAt(Random random, List<byte> bytes, int at, string inserted) =>
        bytes.Insert(at, (byte)inserted[random.Next(inserted.Length)]);

    private static void DropAt(Random random, List<byte> bytes, int at, int longestRun) =>
        bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, longestRun + 1)));
}
