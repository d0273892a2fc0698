using System.Numerics;
using System.Text;
using Coilfall.Engine.Audio;
using Coilfall.Engine.Core;
using Coilfall.Engine.Input;
using Coilfall.Engine.Sdk.Vibration;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;
using Orvel.Common;
using Orvel.Common.Sound;
using QV;

namespace Orvel.Coilfall.Tests.Game.Screens;

/// <summary>The game screen's settings button, its popup, the first-play hint, and what the progress record keeps of them.</summary>
[Collection("Global state")]
public sealed class PlayerSettingsTests
{
    private static void Click(RectTransform target)
    {
        Vector2 centre = target.ScreenRect.Center;
        TouchInput.Inject.PointerDown(centre);
        TouchInput.Inject.PointerUp(centre);
    }

    /// <summary>A progress record as a build before the settings and the hint wrote it: three fields only.</summary>
    private static void StoreOldRecord(int clearCount)
    {
        string json = $"{{\"ClearCount\":{clearCount},\"Progress\":{clearCount + 1},\"NextStageId\":{clearCount + 1}}}";
        string key = BasicConfig.Instance!.EncryptHashKey[..16];
        byte[] iv = Encrypter.GetIV(128);
        byte[] cipher = Encrypter.Encrypt(Encoding.UTF8.GetBytes(json), key, iv, 128);
        string name = Convert.ToBase64String(Encoding.UTF8.GetBytes(typeof(UserSaveData).FullName!));
        GameTestContext.Store.SetString(name, Convert.ToBase64String([.. iv, .. cipher]));
        GameTestContext.Store.Flush();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheSettingsPopupSwitchesSoundAndVibrationOffAndTheRecordKeepsTheChoice(bool soundOff, bool vibrationOff)
    {
        using var world = new MainGameWorld(stage: 1);
        SoundManager sound = new SceneObject("Sound").AddComponent<SoundManager>();
        GameUI screen = MainGameUiScene.Instance!.GameScreen;
        RectTransform button = screen.SettingsButton!.GetComponent<RectTransform>()!;
        Assert.True(button.SceneObject.ActiveInHierarchy, "no settings button on the game screen");

        Click(button);
        world.Context.Host.Step(2);
        SettingsPopup popup = Assert.Single(PopupManager.Instance.OpenPopups.OfType<SettingsPopup>());
        Assert.True(popup.SoundToggle!.IsOn && popup.VibrationToggle!.IsOn, "a fresh record starts with sound and vibration on");
        if (soundOff)
        {
            Click(popup.SoundToggle.GetComponent<RectTransform>()!);
            world.Context.Host.Step(2);
        }
        if (vibrationOff)
        {
            Click(popup.VibrationToggle.GetComponent<RectTransform>()!);
        }
        world.Context.Host.Step(2);
        Click(popup.CloseButton!.GetComponent<RectTransform>()!);
        world.Context.Host.Step(2);
        Assert.Empty(PopupManager.Instance.OpenPopups);

        // Kept in the record.
        UserSaveData saved = UserSaveData.Load();
        Assert.Equal((soundOff, vibrationOff), (saved.IsSoundOff, saved.IsVibrationOff));

        // Honoured: an effect on a free channel is heard only with sound on; a cube drawn in vibrates only with vibration on.
        sound.Play(AudioClip.Silence("Click", 0.5), SoundType.SE);
        Assert.Equal(!soundOff, sound.SESources.Any(s => s.IsPlaying));
        VibrationPlugin.Clear();
        UniVibration.Vibrate(VibrationType.Short);
        Assert.Equal(vibrationOff ? 0 : 1, VibrationPlugin.Requests.Count);
    }

    [Fact]
    public void MusicSwitchedOffStopsAndComesBackWhenSwitchedOn()
    {
        using var world = new MainGameWorld(stage: 1);
        SoundManager sound = new SceneObject("Sound").AddComponent<SoundManager>();
        var music = AudioClip.Silence("Theme", 2);
        sound.Play(music, SoundType.BGM, isLoop: true);
        AudioChannel channel = sound.GetAudioSource(SoundType.BGM)!;
        Assert.True(channel.IsPlaying);

        PlayerSettings.SetSoundOn(false);
        Assert.False(channel.IsPlaying);
        sound.Play(music, SoundType.BGM, isLoop: true);
        Assert.False(channel.IsPlaying);

        PlayerSettings.SetSoundOn(true);
        Assert.True(channel.IsPlaying);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void ARecordFromBeforeTheSettingsLoadsWithSoundAndVibrationOnAndTheHintOnlyBeforeAClear(int clearCount, bool hintShown)
    {
        using var world = new MainGameWorld(stage: 1, beforeLoad: () => StoreOldRecord(clearCount));
        UserSaveData data = GameManager.Instance.UserSaveData;
        Assert.Equal(clearCount, data.ClearCount);
        Assert.False(data.IsSoundOff || data.IsVibrationOff || data.IsTutorialEnd);
        Assert.True(PlayerSettings.IsSoundOn && PlayerSettings.IsVibrationOn);
        Assert.Equal(hintShown, MainGameUiScene.Instance!.GameScreen.Hint!.IsShowing);
    }
}
