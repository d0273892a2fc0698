namespace Coilfall.Engine.Physics;

/// <summary>One pair event: the trigger volume that found it and the collider it found.</summary>
internal readonly record struct TriggerEvent(TriggerVolume Volume, Collider Other)
{
    public Collider Trigger => Volume.Collider;
}
