namespace Coilfall.Engine.Replay;

/// <summary>One frame of a tape: how long it lasted (game clock ticks of real time) and the screen it ran on.</summary>
public readonly record struct TapeFrame(long Ticks, int ScreenWidth, int ScreenHeight);
