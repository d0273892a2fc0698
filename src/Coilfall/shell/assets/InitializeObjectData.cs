using Coilfall.Engine.Core;

namespace Orvel.Common;

/// <summary>The start-up list: templates created once at application start, in list order, as permanent objects.</summary>
public sealed class InitializeObjectData : global::Coilfall.Engine.Core.Asset
{
    /// <summary>Whether the list is created at all.</summary>
    public bool IsLoad = true;

    public List<SceneObject> InitializeObjectList = new();
}
