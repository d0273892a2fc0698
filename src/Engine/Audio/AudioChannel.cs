using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Raylib_cs;

namespace Coilfall.Engine.Audio;

/// <summary>
/// Plays one clip at a time, once or looping, with a volume and a pitch. Play state and position
/// are kept by the engine from the frame clock (unscaled time × pitch), so a machine without sound
/// behaves exactly like one with it; when the audio device is open the clip is also heard.
/// Disabling or destroying the channel stops it.
/// </summary>
public sealed class AudioChannel : Component
{
    [Serialize] private AudioClip? clip;
    [Serialize] private bool loop;
    [Serialize] private float volume = 1f;
    [Serialize] private float pitch = 1f;

    private bool isPlaying;
    private double time;
    private long startedFrame = -1;
    private Sound voice;
    private AudioClip? voiceClip;

    /// <summary>The clip to play; changing it stops the channel.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }
            Stop();
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (voiceClip is not null)
            {
                Raylib.SetSoundVolume(voice, volume);
            }
        }
    }

    /// <summary>Playback speed (1 = as recorded); also raises or lowers the sound.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsNaN(value) ? 1f : Math.Max(0f, value);
            if (voiceClip is not null)
            {
                Raylib.SetSoundPitch(voice, Math.Max(pitch, 0.01f));
            }
        }
    }

    public bool IsPlaying => isPlaying;

    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)time;

    /// <summary>Plays the clip from its start. Without a clip, or with an unreadable one, nothing plays (the latter is logged).</summary>
    public void Play()
    {
        if (clip is null || IsDestroyed || DestroyRequested)
        {
            return;
        }
        try
        {
            _ = clip.Format;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error($"audio clip {clip.Name} cannot be played: {e.Message}");
            Stop();
            return;
        }
        time = 0;
        isPlaying = true;
        EngineRuntime runtime = SceneObject.Scene?.Runtime ?? EngineRuntime.Current;
        startedFrame = runtime.Clock.FrameCount;
        AudioPlayback.For(runtime).Add(this);
        StartVoice();
    }

    public void Stop()
    {
        if (!isPlaying)
        {
            return;
        }
        isPlaying = false;
        time = 0;
        if (voiceClip is not null)
        {
            Raylib.StopSound(voice);
        }
    }

    /// <summary>Moves the position on by one frame; false once the channel has stopped.</summary>
    internal bool Advance(double seconds, long frame)
    {
        if (!isPlaying || clip is null)
        {
            return false;
        }
        if (frame == startedFrame)
        {
            // Started during this frame: its time begins with the next one.
            return true;
        }
        time += seconds * pitch;
        double length = clip.Format.LengthSeconds;
        if (time < length)
        {
            return true;
        }
        if (loop && length > 0)
        {
            time %= length;
            StartVoice();
            return true;
        }
        Stop();
        return false;
    }

    private void StartVoice()
    {
        if (!AudioDevice.IsReady || clip is null)
        {
            return;
        }
        try
        {
            if (!ReferenceEquals(voiceClip, clip))
            {
                ReleaseVoice();
                voice = Raylib.LoadSoundAlias(clip.DeviceSound());
                voiceClip = clip;
            }
            Raylib.SetSoundVolume(voice, volume);
            Raylib.SetSoundPitch(voice, Math.Max(pitch, 0.01f));
            Raylib.PlaySound(voice);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            EngineLog.Error($"audio clip {clip.Name} cannot reach the audio device: {e.Message}");
        }
    }

    private void ReleaseVoice()
    {
        if (voiceClip is null)
        {
            return;
        }
        if (AudioDevice.IsReady)
        {
            Raylib.StopSound(voice);
            Raylib.UnloadSoundAlias(voice);
        }
        voiceClip = null;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
    }
}
