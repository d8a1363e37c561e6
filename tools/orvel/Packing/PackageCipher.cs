using Orvel.Assets;
using Orvel.Core.Encrypt;

namespace Orvel.Tools.Packing;

/// <summary>
/// The build-time transform of one cipher. A stored bundle and a stored manifest are the whole plain file transformed
/// under the cipher's key asset, with nothing added, so both use this one transform.
/// </summary>
public abstract class PackageCipher
{
    /// <summary>The cipher.</summary>
    public abstract EncryptionOption Option { get; }

    /// <summary>The stored form of a plain file, a new array; <paramref name="plain"/> is left untouched.</summary>
    public abstract byte[] Encrypt(byte[] plain);

    /// <summary>
    /// The player's own bundle cipher for this key asset, both ways: what a player rebuilding a bundle from a patch
    /// decrypts the base and encrypts the result with, so the packer checks each patch through the same code.
    /// </summary>
    public abstract BundleRecodeService PlayerCipher { get; }

    /// <summary>The cipher of <paramref name="option"/> with the key asset read from the resources folder.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The option is not a cipher.</exception>
    /// <exception cref="PackingException">The key asset is missing or malformed.</exception>
    public static PackageCipher Load(EncryptionOption option, string resourcesFolder) => option switch
    {
        EncryptionOption.Xor => new XorPackageCipher(KeyAssetFile.ReadXor(resourcesFolder)),
        EncryptionOption.Aes => new AesPackageCipher(KeyAssetFile.ReadAes(resourcesFolder)),
        EncryptionOption.ChaCha20 => new ChaCha20PackageCipher(KeyAssetFile.ReadChaCha20(resourcesFolder)),
        _ => throw new ArgumentOutOfRangeException(nameof(option), option, "Not an encryption option."),
    };
}
