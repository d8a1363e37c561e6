namespace Orvel.Assets;

/// <summary>One asset location and the index of the bundle that holds it.</summary>
public readonly record struct ManifestAsset(string Location, int BundleIndex);
