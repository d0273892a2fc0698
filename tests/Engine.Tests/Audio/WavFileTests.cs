using System.Buffers.Binary;
using System.Text;
using Coilfall.Engine.Audio;
using Coilfall.Tests.Shared;

namespace Coilfall.Engine.Tests.Audio;

/// <summary>
/// A clip's format is read from the first bytes of its file where they reach the samples, and
/// must be what the whole file says: the same format, or the same refusal.
/// </summary>
public sealed class WavFileTests
{
    /// <summary>A RIFF/WAVE file of the given chunks (id, body), each padded to an even size.</summary>
    private static byte[] Wave(params (string Id, byte[] Body)[] chunks)
    {
        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        file.AddRange(new byte[4]);
        file.AddRange("WAVE"u8.ToArray());
        foreach ((string id, byte[] body) in chunks)
        {
            file.AddRange(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
            file.AddRange(size);
            file.AddRange(body);
            if (body.Length % 2 == 1)
            {
                file.Add(0);
            }
        }
        byte[] bytes = file.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Format(int channels, int rate, int bits)
    {
        var body = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(body, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), (ushort)bits);
        return body;
    }

    public static TheoryData<string, byte[], string> Files => new()
    {
        { "plain stereo", Wave(("fmt ", Format(2, 22050, 16)), ("data", new byte[4000])), "2/22050/16/1000" },
        { "odd chunk before the format", Wave(("LIST", new byte[7]), ("fmt ", Format(1, 8000, 8)), ("data", new byte[33])), "1/8000/8/33" },
        { "samples start past the first bytes", Wave(("fmt ", Format(1, 44100, 16)), ("junk", new byte[20000]), ("data", new byte[6000])), "1/44100/16/3000" },
        { "format past the first bytes", Wave(("junk", new byte[9001]), ("fmt ", Format(2, 48000, 16)), ("data", new byte[400])), "2/48000/16/100" },
        { "data chunk longer than the file", TruncatedData(), "1/8000/16/50" },
        { "no data chunk", Wave(("fmt ", Format(1, 8000, 16))), "refused" },
        { "data before the format", Wave(("data", new byte[10]), ("fmt ", Format(1, 8000, 16))), "refused" },
        { "a chunk claiming 2 GiB", Wave(("fmt ", Format(1, 8000, 16)), ("junk", new byte[2])).Concat(HugeChunk()).ToArray(), "refused" },
        { "not a wave", Encoding.ASCII.GetBytes("RIFF....AVI LIST"), "refused" },
        { "empty", [], "refused" },
    };

    private static byte[] TruncatedData()
    {
        byte[] file = Wave(("fmt ", Format(1, 8000, 16)), ("data", new byte[100]));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(file.Length - 104), 5000);
        return file;
    }

    /// <summary>A chunk header whose size, added to its offset, no longer fits in 32 bits.</summary>
    private static byte[] HugeChunk()
    {
        var header = new byte[8];
        "big "u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), int.MaxValue);
        return header;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void AClipFileGivesTheFormatOfItsWholeBytes(string what, byte[] file, string expected)
    {
        Assert.Equal(expected, FromBytes(file));
        Assert.Equal(expected, FromFile(file, what));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryStartOfAMutatedFileAgreesWithTheWholeFileOrAsksForMore(int seed)
    {
        var random = new Random(seed);
        byte[][] originals =
        [
            Wave(("fmt ", Format(2, 22050, 16)), ("data", new byte[4000])),
            Wave(("LIST", new byte[301]), ("fmt ", Format(1, 11025, 8)), ("data", new byte[999])),
        ];
        for (int round = 0; round < 300; round++)
        {
            byte[] original = originals[round % originals.Length];
            byte[] file = (round % 4) switch
            {
                0 => random.Overwrite(original, 4, within: 64),
                1 => random.FlipBits(original, 3),
                2 => random.CutShort(original),
                _ => random.Bytes(random.Next(0, 80)),
            };
            string whole = Answer(() => WavFile.ReadFormat(file));
            int start = random.Next(0, file.Length + 1);
            string head = Answer(() => WavFile.ReadFormat(file.AsSpan(0, start), file.Length));
            Assert.True(head == whole || head == "more", $"round {round}: the first {start} of {file.Length} bytes say {head}, the file says {whole}");
            Assert.Equal(whole, FromFile(file, "mutated"));
        }
    }

    private static string Answer(Func<AudioFormat?> read)
    {
        try
        {
            return read() is AudioFormat f ? $"{f.Channels}/{f.SampleRate}/{f.BitsPerSample}/{f.FrameCount}" : "more";
        }
        catch (InvalidDataException)
        {
            return "refused";
        }
    }

    private static string FromBytes(byte[] file) => Answer(() => AudioClip.FromBytes("clip.wav", file).Format);

    private static string FromFile(byte[] file, string what)
    {
        string path = Path.Combine(Path.GetTempPath(), $"coilfall-wav-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, file);
        try
        {
            return Answer(() => AudioClip.FromFile(path).Format);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(what, e);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
