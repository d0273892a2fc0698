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
        byte[] data = Bytes();
        try
        {
            if (Extension == ".wav")
            {
                return WavFile.ReadFormat(data);
            }
            return DecodeWithRaylib(data);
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
