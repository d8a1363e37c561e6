namespace Orvel.Assets;

/// <summary>One bundle file of a package as the manifest records it.</summary>
/// <param name="BundleName">The bundle's name.</param>
/// <param name="FileName">The stored file's name in the package folder and the cache (a bare file name).</param>
/// <param name="FileSize">Size of the stored file in bytes.</param>
/// <param name="FileCrc">CRC-32 of the stored file.</param>
/// <param name="FileHash">SHA-256 of the stored file (32 bytes).</param>
/// <param name="BundleCrc">CRC-32 of the plain bundle, handed to the loader.</param>
public sealed record ManifestBundle(string BundleName, string FileName, long FileSize, uint FileCrc, byte[] FileHash, uint BundleCrc);
