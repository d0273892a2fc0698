namespace QV.Network;

/// <summary>How a failure is handled; a server error id's ten-thousands digit gives it.</summary>
public enum ErrorLevel
{
    None = 0,
    Warning = 1,
    Critical = 2,
    Others = 3,
    ClientUpdate = 4,
    Maintenance = 5,
    Ban = 6,
    Inquiry = 7,
    BreakSharedKey = 8,
    AccountNotFound = 9,
}
