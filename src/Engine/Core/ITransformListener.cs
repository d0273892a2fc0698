namespace Coilfall.Engine.Core;

/// <summary>
/// Told whenever a transform's own placement or its parent changes, so that a system mirroring
/// many transforms (the physics bodies) visits only the ones that were moved instead of all of them.
/// </summary>
internal interface ITransformListener
{
    void OnTransformChanged(Transform transform);
}
