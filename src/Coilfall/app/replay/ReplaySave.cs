namespace Orvel.Coilfall.App;

/// <summary>The player's progress record as a recorded play found it.</summary>
public sealed record ReplaySave(int ClearCount, int Progress, int NextStageId);
