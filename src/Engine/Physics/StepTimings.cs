namespace Coilfall.Engine.Physics;

/// <summary>
/// Stopwatch ticks spent in each phase of one physics step: syncing bodies from transforms and
/// applying forces, Jitter's own step, writing poses back, testing trigger volumes, raising events.
/// </summary>
internal readonly record struct StepTimings(long Sync, long Jitter, long WriteBack, long Triggers, long Events);
