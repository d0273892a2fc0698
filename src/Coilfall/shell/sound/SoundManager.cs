using Coilfall.Engine;
using Coilfall.Engine.Audio;
using Coilfall.Engine.Core;
using Orvel.Common.Asset;
using R3;

namespace Orvel.Common.Sound;

/// <summary>
/// The application's one sound player: a looping music channel, a looping ambience channel and a
/// pool of effect channels. Clips are fetched by name from the addressable sound folders and kept
/// in a cache by name for the rest of the run; a clip that fails to load is not cached, so the next
/// request tries again. Created among the start-up objects.
/// </summary>
public sealed class SoundManager : SingletonBehaviour<SoundManager>
{
    private const int maxSourceCount = 32;

    private static bool isSoundOff;

    static SoundManager()
    {
        EngineRuntime.Started += static _ => isSoundOff = false;
    }

    [Serialize] private SoundVolume soundVolume = new();

    private readonly List<AudioChannel> seSourceList = new(maxSourceCount);
    private readonly Dictionary<string, AudioClip> audioDictionary = new(StringComparer.Ordinal);
    private readonly HashSet<IDisposable> pendingLoads = new();
    private AudioChannel bgmSource = null!;
    private AudioChannel environmentalSoundSource = null!;

    public static int MaxSourceCount => maxSourceCount;

    /// <summary>
    /// The player's switch. While off nothing is heard: effects are not played, and music and
    /// ambience keep their clip silent, so they start again where the game is when it comes on.
    /// </summary>
    public static bool IsSoundOff
    {
        get => isSoundOff;
        set
        {
            if (isSoundOff == value)
            {
                return;
            }
            isSoundOff = value;
            if (Instance is { IsDestroyed: false } manager)
            {
                manager.ApplySoundSwitch();
            }
        }
    }

    public SoundVolume SoundVolume => soundVolume;

    internal IReadOnlyList<AudioChannel> SESources => seSourceList;

    internal bool IsCached(string soundName) => audioDictionary.ContainsKey(soundName);

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < maxSourceCount; i++)
        {
            seSourceList.Add(SceneObject.AddComponent<AudioChannel>());
        }
        bgmSource = SceneObject.AddComponent<AudioChannel>();
        bgmSource.Loop = true;
        environmentalSoundSource = SceneObject.AddComponent<AudioChannel>();
        environmentalSoundSource.Loop = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (IDisposable load in pendingLoads.ToArray())
        {
            load.Dispose();
        }
        pendingLoads.Clear();
    }

    /// <summary>Plays looping music; the music already playing under that name is not restarted.</summary>
    public void PlayBGM(string bgmName, float volume = -1)
    {
        if (bgmSource.Clip is not null && bgmSource.Clip.Name == bgmName)
        {
            return;
        }
        if (audioDictionary.TryGetValue(bgmName, out AudioClip? clip))
        {
            Play(clip, SoundType.BGM, true, volume, 1);
            return;
        }
        Load(AssetPath.Sound.BGM(bgmName), bgmName, loaded => Play(loaded, SoundType.BGM, true, volume, 1));
    }

    public void SetBGMPitch(float value) => bgmSource.Pitch = value;

    public void StopBGM()
    {
        bgmSource.Stop();
        bgmSource.Clip = null;
    }

    /// <summary>
    /// Plays an effect on a free channel. Unless <paramref name="canDuplicated"/>, the first channel
    /// already playing that effect is stopped first. With every channel busy the request is dropped.
    /// </summary>
    public void PlaySE(string seName, bool isLoop = false, float volume = -1, float pitch = 1, bool canDuplicated = false)
    {
        if (!canDuplicated)
        {
            StopSE(seName);
        }
        if (audioDictionary.TryGetValue(seName, out AudioClip? clip))
        {
            Play(clip, SoundType.SE, isLoop, volume, pitch);
            return;
        }
        Load(AssetPath.Sound.SE(seName), seName, loaded => Play(loaded, SoundType.SE, isLoop, volume, pitch));
    }

    public void StopSE()
    {
        foreach (AudioChannel source in seSourceList)
        {
            source.Stop();
            source.Clip = null;
        }
    }

    /// <summary>Stops the first effect channel, in pool order, that plays <paramref name="seName"/>; others keep playing.</summary>
    public void StopSE(string seName)
    {
        foreach (AudioChannel source in seSourceList)
        {
            if (source.IsPlaying && source.Clip is not null && source.Clip.Name == seName)
            {
                source.Stop();
                source.Clip = null;
                return;
            }
        }
    }

    /// <summary>Plays a looping ambience (from the effects folder); the one already playing under that name is not restarted.</summary>
    public void PlayEnvironmentalSound(string soundName, float volume = -1)
    {
        if (environmentalSoundSource.Clip is not null && environmentalSoundSource.Clip.Name == soundName)
        {
            return;
        }
        if (audioDictionary.TryGetValue(soundName, out AudioClip? clip))
        {
            Play(clip, SoundType.Environment, true, volume, 1);
            return;
        }
        Load(AssetPath.Sound.SE(soundName), soundName, loaded => Play(loaded, SoundType.Environment, true, volume, 1));
    }

    public void StopEnvironmentalSound()
    {
        environmentalSoundSource.Stop();
        environmentalSoundSource.Clip = null;
    }

    public void Play(AudioClip clip, SoundType soundType, bool isLoop = false, float vol = -1, float pitch = 1)
    {
        if (isSoundOff && soundType == SoundType.SE)
        {
            return;
        }
        AudioChannel? source = GetAudioSource(soundType);
        if (source is null)
        {
            return;
        }
        source.Clip = clip;
        source.Loop = isLoop;
        source.Volume = GetVolume(soundType, vol);
        source.Pitch = pitch;
        if (!isSoundOff)
        {
            source.Play();
        }
    }

    private void ApplySoundSwitch()
    {
        if (isSoundOff)
        {
            // Effects are dropped; music and ambience stop but keep their clips for when sound returns.
            StopSE();
            bgmSource.Stop();
            environmentalSoundSource.Stop();
            return;
        }
        foreach (AudioChannel looping in new[] { bgmSource, environmentalSoundSource })
        {
            if (looping.Clip is not null && !looping.IsPlaying)
            {
                looping.Play();
            }
        }
    }

    /// <summary>The channel <see cref="Play"/> would use: for effects the first idle one, or none when all are busy.</summary>
    public AudioChannel? GetAudioSource(SoundType soundType)
    {
        switch (soundType)
        {
            case SoundType.BGM:
                return bgmSource;
            case SoundType.Environment:
                return environmentalSoundSource;
            case SoundType.SE:
                foreach (AudioChannel source in seSourceList)
                {
                    if (!source.IsPlaying)
                    {
                        return source;
                    }
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>0 when muted; else master (× <paramref name="vol"/> unless it is -1, the default level) × the kind's level.</summary>
    public float GetVolume(SoundType soundType, float vol = -1)
    {
        if (soundVolume.IsMute)
        {
            return 0f;
        }
        float v = vol == -1f ? soundVolume.MasterVolume : soundVolume.MasterVolume * vol;
        return soundType switch
        {
            SoundType.BGM => v * soundVolume.BGMVolume,
            SoundType.SE => v * soundVolume.SEVolume,
            SoundType.Environment => v * soundVolume.EnvironmentalSoundVolume,
            _ => v,
        };
    }

    private void Load(string address, string soundName, Action<AudioClip> onLoaded)
    {
        if (IsDestroyed)
        {
            return;
        }
        IDisposable? subscription = null;
        subscription = AddressableAssetManager.LoadAsObservable<AudioClip>(address).Subscribe(
            clip =>
            {
                onLoaded(clip);
                // Two early requests may both load; the first clip stored stays.
                audioDictionary.TryAdd(soundName, clip);
            },
            // A failure has been logged by the loading stream; nothing plays and nothing is cached.
            _ =>
            {
                if (subscription is not null)
                {
                    pendingLoads.Remove(subscription);
                }
            });
        pendingLoads.Add(subscription);
    }
}
