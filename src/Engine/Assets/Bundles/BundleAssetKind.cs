namespace Coilfall.Engine.Assets.Bundles;

/// <summary>What one asset inside a bundle file holds; decides which loads can answer it.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>Bytes without a meaning the engine knows (loaded as bytes or text only).</summary>
    Raw = 0,

    /// <summary>An object-tree template (JSON).</summary>
    Template = 1,

    /// <summary>A plain record asset stored as JSON members.</summary>
    Record = 2,

    /// <summary>A PNG picture.</summary>
    Picture = 3,

    /// <summary>A WAV or OGG sound.</summary>
    Sound = 4,

    /// <summary>An object-tree scene (JSON with "objects").</summary>
    Scene = 5,
}
