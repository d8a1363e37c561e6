namespace Orvel.Engine.Bundles;

/// <summary>Where one asset's bytes sit in a bundle.</summary>
internal readonly record struct BundleEntry(string Name, BundleAssetKind Kind, long Offset, long Length);
