namespace Coilfall.Engine.Physics;

/// <summary>
/// Implemented by components that want trigger events of the colliders on their object (and, on
/// the object of a rigid body, of the colliders attached to it from child objects). Each call gets
/// the other collider of the pair. Only enabled, active components are called.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}
