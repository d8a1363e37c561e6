namespace Orvel.Assets;

/// <summary>What the package builder tells an <see cref="EncryptionService"/> about a freshly built plain bundle.</summary>
/// <param name="BundleName">The bundle's name.</param>
/// <param name="FileLoadPath">The path of the plain bundle file.</param>
public readonly record struct BundleEncryptInfo(string BundleName, string FileLoadPath);
