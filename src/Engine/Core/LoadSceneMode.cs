namespace Coilfall.Engine.Core;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects marked to survive stay) and make the new one active.</summary>
    Single = 0,

    /// <summary>Add the scene beside the loaded ones.</summary>
    Additive = 1,
}
