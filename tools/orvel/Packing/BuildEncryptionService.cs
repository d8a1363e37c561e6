using Orvel.Assets;

namespace Orvel.Tools.Packing;

/// <summary>The package builder's bundle encryption service: the whole plain file transformed, reported as encrypted.</summary>
public sealed class BuildEncryptionService : EncryptionService
{
    private readonly PackageCipher _cipher;

    /// <summary>Encrypts with <paramref name="cipher"/>.</summary>
    public BuildEncryptionService(PackageCipher cipher) => _cipher = cipher ?? throw new ArgumentNullException(nameof(cipher));

    /// <summary>Reads the plain bundle file and returns its stored form.</summary>
    public BundleEncryptResult Encrypt(BundleEncryptInfo fileInfo) =>
        new(true, _cipher.Encrypt(File.ReadAllBytes(fileInfo.FileLoadPath)));
}
