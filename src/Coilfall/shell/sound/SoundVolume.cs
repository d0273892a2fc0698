using Coilfall.Engine.Core;

namespace Orvel.Common.Sound;

/// <summary>The volume levels set on the sound manager's template: a master level and one per kind.</summary>
public sealed class SoundVolume
{
    [Serialize] private float masterVolume = 1f;
    [Serialize] private float bgmVolume = 1f;
    [Serialize] private float seVolume = 1f;
    [Serialize] private float environmentalSoundVolume = 1f;
    [Serialize] private bool isMute;

    public SoundVolume()
    {
    }

    public SoundVolume(float masterVolume, float bgmVolume, float seVolume, float environmentalSoundVolume, bool isMute = false)
    {
        this.masterVolume = masterVolume;
        this.bgmVolume = bgmVolume;
        this.seVolume = seVolume;
        this.environmentalSoundVolume = environmentalSoundVolume;
        this.isMute = isMute;
    }

    public float MasterVolume => masterVolume;

    public float BGMVolume => bgmVolume;

    public float SEVolume => seVolume;

    public float EnvironmentalSoundVolume => environmentalSoundVolume;

    public bool IsMute => isMute;
}
