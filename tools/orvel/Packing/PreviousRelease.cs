using System.Security.Cryptography;
using System.Text;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Manifest;

namespace Orvel.Tools.Packing;

/// <summary>
/// The release number of the version a package folder's version file points at, read back with the packer's own
/// keys: the manifest is restored with each cipher whose key asset exists (the one being packed first) and counts
/// only when its signature verifies with the signing key. A folder without a version file, or whose version was made
/// with other keys, has no previous release for these keys.
/// </summary>
internal static class PreviousRelease
{
    /// <summary>The previous release, or null when there is none made with these keys.</summary>
    public static long? Read(string packageFolder, string packageName, string resourcesFolder, EncryptionOption packing, ECDsa signingKey, TextWriter? progress)
    {
        string versionFile = Path.Combine(packageFolder, PackageLayout.VersionFileName(packageName));
        if (!File.Exists(versionFile) || new FileInfo(versionFile).Length > PackageLayout.MaxVersionFileBytes)
        {
            return null;
        }
        string version = Encoding.UTF8.GetString(File.ReadAllBytes(versionFile)).Trim().TrimStart('\uFEFF').Trim();
        string manifestFile = PackageLayout.IsSafeFileName(version) ? Path.Combine(packageFolder, PackageLayout.ManifestFileName(packageName, version)) : string.Empty;
        if (manifestFile.Length == 0 || !File.Exists(manifestFile) || new FileInfo(manifestFile).Length > PackageLayout.MaxManifestFileBytes)
        {
            progress?.WriteLine($"The version file in {packageFolder} names no readable manifest; releases start at 1.");
            return null;
        }
        byte[] stored = File.ReadAllBytes(manifestFile);
        foreach (var option in new[] { packing }.Concat(Enum.GetValues<EncryptionOption>().Where(o => o != packing)))
        {
            var restore = Restore(option, resourcesFolder);
            if (restore == null)
            {
                continue;
            }
            try
            {
                return PackageManifest.Parse(ManifestSigner.Verify(restore.RestoreManifest((byte[])stored.Clone()), signingKey)).Release;
            }
            catch (Exception e) when (e is AssetPackageException or CryptographicException or ArgumentException or IndexOutOfRangeException)
            {
                // Not this cipher, or not these keys.
            }
        }
        progress?.WriteLine($"Version {version} in {packageFolder} was made with other keys; releases start again at 1.");
        return null;
    }

    private static ManifestRestoreService? Restore(EncryptionOption option, string resourcesFolder)
    {
        try
        {
            return option switch
            {
                EncryptionOption.Xor => new XorManifestRestore(KeyAssetFile.ReadXor(resourcesFolder)),
                EncryptionOption.Aes => new AesManifestRestore(KeyAssetFile.ReadAes(resourcesFolder)),
                EncryptionOption.ChaCha20 => new ChaCha20ManifestRestore(KeyAssetFile.ReadChaCha20(resourcesFolder)),
                _ => null,
            };
        }
        catch (PackingException)
        {
            return null;
        }
    }
}
