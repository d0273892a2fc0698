namespace Coilfall.Engine.Diagnostics;

/// <summary>Severity of a line of the engine log.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
