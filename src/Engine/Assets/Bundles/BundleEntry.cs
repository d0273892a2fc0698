namespace Coilfall.Engine.Assets.Bundles;

/// <summary>One asset as the bundle's index lists it: where its bytes lie and the hash they must have.</summary>
public readonly record struct BundleEntry(string Name, BundleAssetKind Kind, long Offset, long Length, ulong Hash);
