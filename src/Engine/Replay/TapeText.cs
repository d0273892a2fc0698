namespace Coilfall.Engine.Replay;

/// <summary>Characters typed for one frame of a tape.</summary>
public readonly record struct TapeText(int Frame, string Characters);
