namespace Orvel.Assets;

/// <summary>One patch a release lists for one of its bundle files: the earlier bundle file it starts from, and the patch file.</summary>
/// <param name="BaseFileName">The stored base bundle file, as an earlier release names it (a bare file name).</param>
/// <param name="BaseFileSize">Size of the stored base file in bytes.</param>
/// <param name="BaseFileHash">SHA-256 of the stored base file (32 bytes).</param>
/// <param name="BasePlainLength">Length of the base's plain form (see <c>BundlePlainForm</c>), which the patch starts from.</param>
/// <param name="FileName">The patch file's name in the package folder (a bare file name).</param>
/// <param name="FileSize">Size of the patch file in bytes.</param>
/// <param name="FileCrc">CRC-32 of the patch file.</param>
/// <param name="FileHash">SHA-256 of the patch file (32 bytes).</param>
public sealed record BundlePatch(
    string BaseFileName,
    long BaseFileSize,
    byte[] BaseFileHash,
    long BasePlainLength,
    string FileName,
    long FileSize,
    uint FileCrc,
    byte[] FileHash);
