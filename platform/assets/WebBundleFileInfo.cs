namespace Orvel.Assets;

/// <summary>What the package manager tells a <see cref="WebDecryptionService"/> about a bundle fetched over the web.</summary>
/// <param name="BundleName">The bundle's name in the manifest.</param>
/// <param name="FileLoadCRC">The expected CRC-32 of the plain bundle.</param>
/// <param name="FileData">The whole downloaded (possibly encrypted) file.</param>
public readonly record struct WebBundleFileInfo(string BundleName, uint FileLoadCRC, byte[] FileData);
