using System.IO.Hashing;
using System.Security.Cryptography;
using Orvel.Engine.Bundles;

namespace Orvel.Assets;

/// <summary>
/// Rebuilds a bundle's stored file from a patch, the one way the player and the packer (which lists a patch only
/// when this rebuilds its bundle exactly) both do it: the base file is checked against the patch's record, decrypted
/// and decoded to its plain form; the patch gives the new plain form; that is encoded with the bundle's recorded
/// compression and encrypted; the result must have the size, CRC-32 and SHA-256 the signed manifest gives the bundle.
/// Every allocation is bounded by a length the signed manifest gives.
/// </summary>
public static class BundlePatcher
{
    /// <summary>The stored bundle file the patch rebuilds; both arrays given may be overwritten.</summary>
    /// <param name="storedBase">The whole stored base file.</param>
    /// <param name="patchFile">The whole patch file.</param>
    /// <param name="bundle">The manifest's patch record of the bundle.</param>
    /// <param name="patch">The patch used, one of <paramref name="bundle"/>'s.</param>
    /// <param name="target">The manifest's entry of the bundle.</param>
    /// <param name="baseCipher">The cipher of the file system holding the base (null: plain files).</param>
    /// <param name="cipher">The cipher the rebuilt file is stored with (null: plain files).</param>
    /// <exception cref="AssetPackageException">The base, the patch or the result does not match the signed manifest.</exception>
    /// <exception cref="BundleFormatException">The base or the patch is damaged.</exception>
    public static byte[] Rebuild(byte[] storedBase, byte[] patchFile, PatchedBundle bundle, BundlePatch patch, ManifestBundle target, BundleRecodeService? baseCipher, BundleRecodeService? cipher)
    {
        ArgumentNullException.ThrowIfNull(storedBase);
        ArgumentNullException.ThrowIfNull(patchFile);
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(patch);
        ArgumentNullException.ThrowIfNull(target);
        if (!Matches(storedBase, patch.BaseFileSize, patch.BaseFileHash))
        {
            throw new AssetPackageException($"'{patch.BaseFileName}' is not the base that patch '{patch.FileName}' starts from.");
        }
        if (!Matches(patchFile, patch.FileSize, patch.FileHash))
        {
            throw new AssetPackageException($"Patch '{patch.FileName}' does not match the signed manifest.");
        }
        byte[] baseContainer = baseCipher != null ? baseCipher.DecryptBundle(storedBase) : storedBase;
        byte[] basePlain = BundlePlainForm.Decode(baseContainer, patch.BasePlainLength);
        byte[] plain = BundleDelta.Apply(basePlain, patchFile, bundle.PlainLength);
        byte[] container = BundlePlainForm.Encode(plain, bundle.Compression);
        byte[] stored = cipher != null ? cipher.EncryptBundle(container) : container;
        if (stored.LongLength != target.FileSize || Crc32.HashToUInt32(stored) != target.FileCrc || !Matches(stored, target.FileSize, target.FileHash))
        {
            throw new AssetPackageException($"The bundle rebuilt from patch '{patch.FileName}' does not match the signed manifest.");
        }
        return stored;
    }

    private static bool Matches(byte[] data, long size, byte[] sha256) =>
        data.LongLength == size && CryptographicOperations.FixedTimeEquals(SHA256.HashData(data), sha256);
}
