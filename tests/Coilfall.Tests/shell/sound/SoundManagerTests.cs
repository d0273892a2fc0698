using System.Globalization;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Assets.Addressables;
using Coilfall.Engine.Audio;
using Coilfall.Engine.Core;
using Orvel.Common.Sound;

namespace Orvel.Coilfall.Tests.Shell;

[Collection("Global state")]
public sealed class SoundManagerTests : IDisposable
{
    private readonly ShellContent content = new();

    public SoundManagerTests()
    {
        content.WriteClip("BGM", "Theme", 4);
        content.WriteClip("BGM", "Other", 4);
        content.WriteClip("SE", "Long", 2);
        content.WriteClip("SE", "Click", 0.5);
    }

    public void Dispose() => content.Dispose();

    /// <summary>A sound manager copied from a template with the given levels, as the start-up list makes it.</summary>
    private static SoundManager Create(float master = 1, float bgm = 1, float se = 1, float environment = 1, bool mute = false)
    {
        string json = string.Format(CultureInfo.InvariantCulture,
            """{{ "name": "SoundManager", "components": [ {{ "type": "Orvel.Common.Sound.SoundManager", "soundVolume": {{ "masterVolume": {0}, "bgmVolume": {1}, "seVolume": {2}, "environmentalSoundVolume": {3}, "isMute": {4} }} }} ] }}""",
            master, bgm, se, environment, mute ? "true" : "false");
        SceneObject template = ObjectTree.Parse(json).Roots[0];
        return SceneObject.Instantiate(template).GetComponent<SoundManager>()!;
    }

    private void Cache(SoundManager sound, string seName)
    {
        sound.PlaySE(seName);
        content.Host.Step();
        sound.StopSE();
        Assert.True(sound.IsCached(seName));
    }

    private static int Playing(SoundManager sound, string name) => sound.SESources.Count(s => s.IsPlaying && s.Clip?.Name == name);

    [Fact]
    public void TheSameMusicIsNotRestartedAndComesBackFromTheCacheAfterStopBGM()
    {
        SoundManager sound = Create();
        AudioChannel music = sound.GetAudioSource(SoundType.BGM)!;
        sound.PlayBGM("Theme");
        Assert.False(music.IsPlaying);
        content.Host.Step();
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        content.Host.Step(30);
        float position = music.Time;

        sound.PlayBGM("Theme");
        Assert.Equal(0, AddressableStore.Current.PendingCount);
        Assert.Equal(position, music.Time);

        sound.StopBGM();
        Assert.False(music.IsPlaying);
        Assert.Null(music.Clip);
        sound.PlayBGM("Theme");
        Assert.Equal(0, AddressableStore.Current.PendingCount); // no load: the cached clip plays at once
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Time);

        sound.PlayBGM("Other");
        content.Host.Step();
        Assert.Equal("Other", music.Clip!.Name);
    }

    [Fact]
    public void StopSEByNameStopsTheFirstChannelOnlyAndANonDuplicatedPlayRestartsIt()
    {
        SoundManager sound = Create();
        Cache(sound, "Long");
        sound.PlaySE("Long", canDuplicated: true);
        content.Host.Step(6);
        sound.PlaySE("Long", canDuplicated: true);
        content.Host.Step(6);
        AudioChannel first = sound.SESources[0], second = sound.SESources[1];
        float secondTime = second.Time;
        Assert.Equal(2, Playing(sound, "Long"));

        sound.PlaySE("Long"); // stops the first in pool order, then starts on the first idle channel
        Assert.True(first.IsPlaying);
        Assert.Equal(0f, first.Time);
        Assert.Equal(secondTime, second.Time);

        sound.StopSE("Long");
        Assert.False(first.IsPlaying);
        Assert.Null(first.Clip);
        Assert.True(second.IsPlaying);
    }

    [Theory]
    // master, se, mute, requested volume, expected
    [InlineData(0.5f, 0.8f, false, -1f, 0.4f)]
    [InlineData(0.5f, 0.8f, false, 0.5f, 0.2f)]
    [InlineData(0.5f, 0.8f, true, -1f, 0f)]
    [InlineData(1f, 1f, false, 0f, 0f)]
    public void EffectVolumeIsMasterTimesRequestTimesTheEffectLevel(float master, float se, bool mute, float volume, float expected)
    {
        SoundManager sound = Create(master: master, bgm: 0.3f, se: se, environment: 0.6f, mute: mute);
        Cache(sound, "Click");
        sound.PlaySE("Click", volume: volume);
        Assert.Equal(expected, sound.SESources[0].Volume, 5);
        Assert.Equal(expected, sound.GetVolume(SoundType.SE, volume), 5);
        Assert.Equal(mute ? 0f : master * 0.3f, sound.GetVolume(SoundType.BGM), 5);
        Assert.Equal(mute ? 0f : master * 0.6f, sound.GetVolume(SoundType.Environment), 5);
        Assert.Equal(mute ? 0f : master, sound.GetVolume((SoundType)7), 5);
    }

    [Fact]
    public void WithAllThirtyTwoChannelsBusyAnEffectIsDropped()
    {
        SoundManager sound = Create();
        Cache(sound, "Long");
        Cache(sound, "Click");
        for (int i = 0; i < SoundManager.MaxSourceCount; i++)
        {
            sound.PlaySE("Long", canDuplicated: true);
        }
        Assert.Equal(32, Playing(sound, "Long"));
        Assert.Null(sound.GetAudioSource(SoundType.SE));

        sound.PlaySE("Click", canDuplicated: true);
        sound.PlaySE("Long", canDuplicated: true);
        Assert.Equal(0, Playing(sound, "Click"));
        Assert.Equal(32, Playing(sound, "Long"));
        Assert.Empty(content.Errors);

        content.Host.StepSeconds(2.1); // the effects end and free their channels
        sound.PlaySE("Click");
        Assert.Equal(1, Playing(sound, "Click"));
    }

    [Fact]
    public void AClipThatFailsToLoadIsLoggedNotCachedAndTriedAgainNextTime()
    {
        SoundManager sound = Create();
        sound.PlaySE("Late");
        content.Host.Step();
        // The failure line, then the reason on a line of its own.
        Assert.Equal(2, content.Errors.Count);
        Assert.Equal("AddressablesLoadに失敗しました。 path = Sound/SE/Late", content.Errors[0]);
        Assert.StartsWith("  reason = no addressable asset at address \"Sound/SE/Late\"", content.Errors[1]);
        Assert.False(sound.IsCached("Late"));
        Assert.Null(sound.SESources[0].Clip);

        content.WriteClip("SE", "Late", 1); // the asset appears; the next request loads it
        sound.PlaySE("Late");
        content.Host.Step();
        Assert.True(sound.IsCached("Late"));
        Assert.Equal(1, Playing(sound, "Late"));
        Assert.Equal(2, content.Errors.Count); // nothing more was logged
    }

    [Fact]
    public void AmbiencePlaysLoopingFromTheEffectsFolderAndStops()
    {
        SoundManager sound = Create(environment: 0.5f);
        AudioChannel ambience = sound.GetAudioSource(SoundType.Environment)!;
        sound.PlayEnvironmentalSound("Long");
        content.Host.Step();
        Assert.True(ambience.IsPlaying);
        Assert.True(ambience.Loop);
        Assert.Equal(0.5f, ambience.Volume);
        content.Host.StepSeconds(3); // longer than the clip: it loops
        Assert.True(ambience.IsPlaying);

        sound.StopEnvironmentalSound();
        Assert.False(ambience.IsPlaying);
        Assert.Null(ambience.Clip);
    }

    [Fact]
    public void BGMPitchGoesToTheMusicChannel()
    {
        SoundManager sound = Create();
        sound.SetBGMPitch(1.25f);
        Assert.Equal(1.25f, sound.GetAudioSource(SoundType.BGM)!.Pitch);
    }
}
