namespace Orvel.Assets;

/// <summary>What the package manager tells a <see cref="DecryptionService"/> about a bundle file it must open.</summary>
/// <param name="BundleName">The bundle's name in the manifest.</param>
/// <param name="FileLoadPath">The local path of the stored (possibly encrypted) file.</param>
/// <param name="FileLoadCRC">The expected CRC-32 of the plain bundle.</param>
public readonly record struct BundleFileInfo(string BundleName, string FileLoadPath, uint FileLoadCRC);
