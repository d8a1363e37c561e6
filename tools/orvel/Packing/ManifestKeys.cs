using System.Security.Cryptography;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Manifest;

namespace Orvel.Tools.Packing;

/// <summary>
/// Opens stored manifests with a game's keys, as a player would: the stored form is restored with each cipher whose
/// key asset the resources folder holds (a preferred cipher first) and counts only when its signature verifies with
/// the signing key (the private key, or the public key of the app's asset settings).
/// </summary>
public sealed class ManifestKeys
{
    private readonly IReadOnlyList<ManifestRestoreService> _restores;
    private readonly ECDsa _signingKey;

    private ManifestKeys(IReadOnlyList<ManifestRestoreService> restores, ECDsa signingKey)
    {
        _restores = restores;
        _signingKey = signingKey;
    }

    /// <summary>The keys of a resources folder; the caller keeps ownership of <paramref name="signingKey"/>.</summary>
    public static ManifestKeys Load(string resourcesFolder, ECDsa signingKey, EncryptionOption? preferred = null)
    {
        ArgumentNullException.ThrowIfNull(resourcesFolder);
        ArgumentNullException.ThrowIfNull(signingKey);
        var order = Enum.GetValues<EncryptionOption>().OrderBy(o => o == preferred ? 0 : 1);
        return new ManifestKeys(order.Select(o => Restore(o, resourcesFolder)).OfType<ManifestRestoreService>().ToList(), signingKey);
    }

    /// <summary>Whether any cipher's key asset was found.</summary>
    public bool HasCipher => _restores.Count > 0;

    /// <summary>The verified manifest in a stored manifest, or null when no cipher and key open it.</summary>
    public PackageManifest? TryOpen(byte[] stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        foreach (var restore in _restores)
        {
            try
            {
                return PackageManifest.Parse(ManifestSigner.Verify(restore.RestoreManifest((byte[])stored.Clone()), _signingKey));
            }
            catch (Exception e) when (e is AssetPackageException or CryptographicException or ArgumentException or IndexOutOfRangeException)
            {
                // Not this cipher, or not these keys.
            }
        }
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
