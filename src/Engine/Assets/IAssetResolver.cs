namespace Coilfall.Engine.Assets;

/// <summary>Answers asset loads by address in place of the content folder (for example from open bundles).</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="address"/> as <paramref name="type"/>; throws when there is none.</summary>
    object Load(Type type, string address);
}
