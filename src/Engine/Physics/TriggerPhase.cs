namespace Coilfall.Engine.Physics;

internal enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}
