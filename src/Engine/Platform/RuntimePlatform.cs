namespace Coilfall.Engine.Platform;

/// <summary>The phone platform whose paths the desktop program takes.</summary>
public enum RuntimePlatform
{
    Android = 0,
    IPhonePlayer = 1,
}
