using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Rendering;
using Raylib_cs;

namespace Coilfall.Engine.Audio;

/// <summary>
/// A sound (WAV or OGG) from the content folder or from memory. Loading only notes where the bytes
/// are; they are read and decoded when the clip is first played or its length is asked for, and
/// handed to the audio device only when there is one.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly string? path;
    private byte[]? bytes;
    private AudioFormat? format;
    private Sound deviceSound;
    private bool hasDeviceSound;

    static AudioClip()
    {
        ContentAssets.RegisterLoader(typeof(AudioClip), static p => FromFile(p));
        ContentAssets.RegisterBytesLoader(typeof(AudioClip), static (bytes, name) => FromBytes(name, bytes));
    }

    private AudioClip(string name, string extension, string? path, byte[]? bytes)
    {
        Name = name;
        Extension = extension;
        this.path = path;
        this.bytes = bytes;
    }

    /// <summary>".wav" or ".ogg".</summary>
    public string Extension { get; }

    /// <summary>The file the clip reads from; null for clips made in memory.</summary>
    public string? SourcePath => path;

    /// <summary>Whether the clip's bytes have been read and its format decoded.</summary>
    public bool IsDecoded => format is not null;

    /// <summary>Length in seconds (decodes the clip on first use).</summary>
    public float Length => (float)Format.LengthSeconds;

    public int Frequency => Format.SampleRate;

    public int Channels => Format.Channels;

    /// <summary>Sample frames (decodes the clip on first use).</summary>
    public int Samples => Format.FrameCount;

    public AudioFormat Format => format ??= Decode();

    /// <summary>Makes sure content loads of clips work even before this type has been touched.</summary>
    public static void RegisterLoader() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(AudioClip).TypeHandle);

    /// <summary>A clip that will read <paramref name="filePath"/> when it is first played.</summary>
    public static AudioClip FromFile(string filePath)
    {
        string extension = Path.GetExtension(filePath).ToLowerInvariant();
        if (extension is not (".wav" or ".ogg"))
        {
            throw new NotSupportedException($"audio files must be .wav or .ogg: {filePath}");
        }
        if (!File.Exists(filePath))
        {
            throw new FileNotFoundException($"no audio file at {filePath}", filePath);
        }
        return new AudioClip(Path.GetFileNameWithoutExtension(filePath), extension, filePath, null);
    }

    /// <summary>A clip held in memory as the bytes of a WAV or OGG file named <paramref name="name"/> (with its extension).</summary>
    public static AudioClip FromBytes(string name, byte[] fileBytes)
    {
        string extension = Path.GetExtension(name).ToLowerInvariant();
        if (extension is not (".wav" or ".ogg"))
        {
            throw new NotSupportedException($"audio assets must be .wav or .ogg: {name}");
        }
        return new AudioClip(Path.GetFileNameWithoutExtension(name), extension, null, fileBytes);
    }

    /// <summary>A clip of 16-bit samples held in memory (generated sounds, tests).</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int sampleRate, int channels = 1) =>
        new(name, ".wav", null, WavFile.EncodePcm16(samples, sampleRate, channels));

    /// <summary>A silent clip of <paramref name="seconds"/>.</summary>
    public static AudioClip Silence(string name, double seconds, int sampleRate = 8000) =>
        FromPcm16(name, new short[(int)Math.Round(seconds * sampleRate)], sampleRate);

    private AudioFormat Decode()
    {
        try
        {
            if (Extension == ".wav")
            {
                return ReadWavHead() ?? WavFile.ReadFormat(Bytes());
            }
            return DecodeWithRaylib(Bytes());
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"audio clip {Name} ({path ?? "memory"}) is unreadable: {e.Message}", e);
        }
    }

    private AudioFormat DecodeWithRaylib(byte[] data)
    {
        RaylibLog.Quiet();
        Wave wave = Raylib.LoadWaveFromMemory(Extension, data);
        try
        {
            if (!Raylib.IsWaveValid(wave))
            {
                throw new InvalidDataException($"not a readable {Extension} stream");
            }
            return new AudioFormat((int)wave.Channels, (int)wave.SampleRate, (int)wave.SampleSize, (int)wave.SampleCount);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private byte[] Bytes() => bytes ??= File.ReadAllBytes(path!);

    /// <summary>Longest start of a WAVE file read for its format alone.</summary>
    private const int WavHeadBytes = 4096;

    /// <summary>
    /// A file's format from its first bytes, or null when they do not reach the samples. Only the
    /// device needs the samples: without one a clip's file is not read whole (a music track would
    /// otherwise be a large object on the heap, read for nothing, and a full collection with it).
    /// </summary>
    private AudioFormat? ReadWavHead()
    {
        if (bytes is not null || path is null)
        {
            return null;
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long length = file.Length;
        Span<byte> head = stackalloc byte[WavHeadBytes];
        int wanted = (int)Math.Min(length, WavHeadBytes);
        int read = file.ReadAtLeast(head[..wanted], wanted, throwOnEndOfStream: false);
        // A file that changed length while being read is read again whole.
        return read == wanted ? WavFile.ReadFormat(head[..read], length) : null;
    }

    /// <summary>The device's copy of the clip, made on first use; only called while a device is open.</summary>
    internal Sound DeviceSound()
    {
        if (!hasDeviceSound)
        {
            _ = Format;
            Wave wave = Raylib.LoadWaveFromMemory(Extension, Bytes());
            try
            {
                deviceSound = Raylib.LoadSoundFromWave(wave);
            }
            finally
            {
                Raylib.UnloadWave(wave);
            }
            hasDeviceSound = true;
        }
        return deviceSound;
    }

    public override string ToString() => $"AudioClip {Name}";
}
