namespace Coilfall.Engine.Core;

/// <summary>
/// Base of shared assets (textures, clips, configuration records referenced from templates).
/// Copying a template shares an asset by reference instead of duplicating it.
/// </summary>
public abstract class Asset
{
    /// <summary>The address or name the asset was loaded from.</summary>
    public string Name { get; set; } = "";
}
