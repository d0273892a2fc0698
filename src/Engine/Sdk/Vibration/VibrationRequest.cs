namespace Coilfall.Engine.Sdk.Vibration;

/// <summary>One request to the vibration plug-in: a vibration of some milliseconds (Android) or a system sound (iOS).</summary>
public readonly record struct VibrationRequest(VibrationRequestKind Kind, long Value, long Frame);
