using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text.Json;
using System.Text.Json.Serialization;
using Coilfall.Engine.Replay;

namespace Orvel.Coilfall.App;

/// <summary>
/// A replay file: the 8 bytes "COILRPLY", the format version (16-bit, little-endian), the header's
/// length (32-bit) and the header as UTF-8 JSON (<see cref="ReplayHeader"/>), the input tape
/// (<see cref="InputTape.WriteTo"/>), and an XxHash64 of everything before it (64-bit). A file is
/// read whole and checked before it is believed: its size, its checksum, then each part's bounds.
/// </summary>
public sealed record ReplayFile(ReplayHeader Header, InputTape Tape)
{
    public const ushort Version = 1;

    /// <summary>The most bytes a replay file may have (a tape of its most frames fits well within).</summary>
    public const int MaxBytes = 64 << 20;

    public const int MaxHeaderBytes = 64 << 10;

    public const string Extension = ".coilreplay";

    private static ReadOnlySpan<byte> Magic => "COILRPLY"u8;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        MaxDepth = 8,
    };

    /// <summary>The file's bytes, with the tape's first <paramref name="frames"/> frames.</summary>
    public static byte[] Encode(ReplayHeader header, InputTape tape, int frames)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(tape);
        using var stream = new MemoryStream();
        stream.Write(Magic);
        Span<byte> word = stackalloc byte[8];
        BinaryPrimitives.WriteUInt16LittleEndian(word, Version);
        stream.Write(word[..2]);
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(header, Json);
        BinaryPrimitives.WriteInt32LittleEndian(word, json.Length);
        stream.Write(word[..4]);
        stream.Write(json);
        tape.WriteTo(stream, frames);
        ulong sum = XxHash64.HashToUInt64(stream.GetBuffer().AsSpan(0, (int)stream.Length));
        BinaryPrimitives.WriteUInt64LittleEndian(word, sum);
        stream.Write(word);
        return stream.ToArray();
    }

    /// <summary>Writes the file at <paramref name="path"/> (through a temporary file, so a reader never sees half of it).</summary>
    public static void Write(string path, ReplayHeader header, InputTape tape, int frames)
    {
        byte[] bytes = Encode(header, tape, frames);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        string temporary = full + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, full, overwrite: true);
    }

    /// <summary>Reads the file at <paramref name="path"/>; an unreadable or damaged file ends in an <see cref="InvalidDataException"/> saying why.</summary>
    public static ReplayFile Read(string path)
    {
        byte[] bytes;
        try
        {
            using FileStream file = File.OpenRead(path);
            if (file.Length > MaxBytes)
            {
                throw new InvalidDataException($"{path}: {file.Length} bytes, more than a replay may have ({MaxBytes})");
            }
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not InvalidDataException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        return Decode(bytes);
    }

    public static ReplayFile Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new InvalidDataException($"a replay of {bytes.Length} bytes, more than a replay may have ({MaxBytes})");
        }
        const int fixedPart = 8 + 2 + 4;
        if (bytes.Length < fixedPart + 8 || !bytes[..8].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a replay file (it does not begin with COILRPLY)");
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        if (version != Version)
        {
            throw new InvalidDataException($"a replay of format version {version}; this build reads version {Version}");
        }
        ReadOnlySpan<byte> body = bytes[..^8];
        ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(bytes[^8..]);
        if (XxHash64.HashToUInt64(body) != stored)
        {
            throw new InvalidDataException("the replay is damaged: its checksum does not match its contents");
        }
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[10..]);
        if (headerLength < 2 || headerLength > MaxHeaderBytes || headerLength > body.Length - fixedPart)
        {
            throw new InvalidDataException($"the replay's header announces {headerLength} bytes, outside 2 to {Math.Min(MaxHeaderBytes, body.Length - fixedPart)}");
        }
        ReplayHeader header = ReadHeader(body.Slice(fixedPart, headerLength));
        ReadOnlySpan<byte> tapeBytes = body[(fixedPart + headerLength)..];
        InputTape tape = InputTape.Read(tapeBytes, out int used);
        if (used != tapeBytes.Length)
        {
            throw new InvalidDataException($"the replay has {tapeBytes.Length - used} bytes after its tape");
        }
        if (header.Recorded is { } recorded && recorded.Frames != tape.FrameCount)
        {
            throw new InvalidDataException($"the replay's header records {recorded.Frames} frames, its tape holds {tape.FrameCount}");
        }
        return new ReplayFile(header, tape);
    }

    private static ReplayHeader ReadHeader(ReadOnlySpan<byte> json)
    {
        ReplayHeader? header;
        try
        {
            header = JsonSerializer.Deserialize<ReplayHeader>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the replay's header is not valid: " + e.Message, e);
        }
        catch (NotSupportedException e)
        {
            throw new InvalidDataException("the replay's header is not valid: " + e.Message, e);
        }
        if (header is null)
        {
            throw new InvalidDataException("the replay's header is empty");
        }
        static void Check([System.Diagnostics.CodeAnalysis.DoesNotReturnIf(false)] bool ok, string what)
        {
            if (!ok)
            {
                throw new InvalidDataException("the replay's header is not valid: " + what);
            }
        }
        Check(header.ScreenWidth is >= 1 and <= 16384 && header.ScreenHeight is >= 1 and <= 16384, $"a screen of {header.ScreenWidth} x {header.ScreenHeight}");
        Check(header.SafeArea is null || (header.SafeArea.Length == 4 && header.SafeArea.All(float.IsFinite)), "a safe area that is not four finite numbers");
        Check(double.IsFinite(header.TimeScale) && header.TimeScale is >= 0 and <= 100, $"a time scale of {header.TimeScale}");
        Check(header.DigestInterval is >= 1 and <= 3600, $"a digest interval of {header.DigestInterval} frames");
        Check(header.CubeLimit >= 0 && header.FixedStage >= 0 && header.EraseCountPerFrame >= 1, "test settings out of their ranges");
        Check(header.Stage is null or >= 1, $"stage {header.Stage}");
        Check(header.Save is null || (header.Save.Progress >= 0 && header.Save.NextStageId >= 0 && header.Save.ClearCount >= 0), "a progress record out of its ranges");
        // JSON may name a member null even where the record has none.
        Check(header.Build is not null && header.Content is not null && header.BuildVersion is not null && header.Physics is not null, "an identity that is null");
        Check(header.Build.Length <= 256 && header.Content.Length <= 256 && header.BuildVersion.Length <= 256, "an identity too long");
        Check(header.Recorded is null || (header.Recorded.ClearFrames is not null && header.Recorded.BoardDigest is not null && header.Recorded.Frames >= 0), "a recorded outcome without its clears or board");
        return header;
    }

    internal static string Describe(Exception e) => e is InvalidDataException ? e.Message : e.GetType().Name + ": " + e.Message;

    internal static string FileName(long frame, DateTime when) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"replay-{when:yyyyMMdd-HHmmss}-f{frame}{Extension}");
}
