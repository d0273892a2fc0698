namespace Coilfall.Engine.Replay;

/// <summary>A digest of the game's state taken at the end of <see cref="Frame"/>.</summary>
public readonly record struct TapeDigest(int Frame, ulong Digest);
