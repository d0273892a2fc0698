namespace Coilfall.Engine.Sdk.Vibration;

public enum VibrationRequestKind
{
    /// <summary>Vibrate for a number of milliseconds.</summary>
    Milliseconds = 0,

    /// <summary>Play a system sound by id (the haptic path of iOS).</summary>
    SystemSound = 1,
}
