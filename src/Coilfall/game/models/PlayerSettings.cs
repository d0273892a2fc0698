using Orvel.Common.Sound;

namespace Orvel.Coilfall;

/// <summary>
/// The player's sound and vibration switches: kept in the progress record and handed to the sound
/// manager and the vibration service, which play nothing and ask for nothing while off.
/// </summary>
public static class PlayerSettings
{
    public static bool IsSoundOn => !SoundManager.IsSoundOff;

    public static bool IsVibrationOn => !UniVibration.IsVibrationOff;

    /// <summary>Hands the record's choices to the services (once the record is loaded).</summary>
    public static void Apply(UserSaveData data)
    {
        SoundManager.IsSoundOff = data.IsSoundOff;
        UniVibration.IsVibrationOff = data.IsVibrationOff;
    }

    public static void SetSoundOn(bool on) => Change(data => data.IsSoundOff = !on);

    public static void SetVibrationOn(bool on) => Change(data => data.IsVibrationOff = !on);

    private static void Change(Action<UserSaveData> change)
    {
        UserSaveData data = GameManager.Instance.UserSaveData;
        change(data);
        Apply(data);
        data.Save();
    }
}
