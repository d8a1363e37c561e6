namespace Orvel.Assets;

/// <summary>One file, beside the manifest, that a release needs on its host.</summary>
/// <param name="FileName">The bare file name in the package folder.</param>
/// <param name="Size">Its size in bytes.</param>
/// <param name="Sha256">Its SHA-256 (32 bytes), as the signed manifest records it.</param>
public sealed record ReleaseFile(string FileName, long Size, byte[] Sha256);
