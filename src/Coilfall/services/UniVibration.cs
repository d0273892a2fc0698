using Coilfall.Engine;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Sdk.Vibration;

namespace Orvel;

/// <summary>Haptic feedback: vibrates the phone by one of three strengths through the native plug-in.</summary>
public static class UniVibration
{
    // Milliseconds on Android, system sound ids on iOS, indexed by the type's number.
    private static readonly int[] androidValues = { 10, 50, 250 };
    private static readonly int[] iosValues = { 1520, 1102, 1350 };

    static UniVibration()
    {
        EngineRuntime.Started += static _ => IsVibrationOff = false;
    }

    /// <summary>The player's switch: while off, no vibration is asked of the phone.</summary>
    public static bool IsVibrationOff { get; set; }

    public static void Vibrate(VibrationType vibrationType)
    {
        if (IsVibrationOff)
        {
            return;
        }
        if (PlatformInfo.IsIOS)
        {
            VibrateIOS(vibrationType);
        }
        else
        {
            VibrateAndroid(vibrationType);
        }
    }

    private static void VibrateAndroid(VibrationType vibrationType) =>
        VibrationPlugin.Vibrate(GetVibrationValue(vibrationType, isAndroid: true));

    private static void VibrateIOS(VibrationType vibrationType) =>
        VibrationPlugin.PlaySystemSound(GetVibrationValue(vibrationType, isAndroid: false));

    /// <summary>The table value of <paramref name="vibrationType"/>; 0 for a type outside the table.</summary>
    private static int GetVibrationValue(VibrationType vibrationType, bool isAndroid)
    {
        int index = (int)vibrationType;
        int[] table = isAndroid ? androidValues : iosValues;
        return index >= 0 && index < table.Length ? table[index] : 0;
    }
}
