using Orvel.Assets;

namespace Orvel.Tools.Packing;

/// <summary>The package builder's manifest process service: the whole plain manifest transformed as a bundle is.</summary>
public sealed class BuildManifestProcessService : ManifestProcessService
{
    private readonly PackageCipher _cipher;

    /// <summary>Encrypts with <paramref name="cipher"/>.</summary>
    public BuildManifestProcessService(PackageCipher cipher) => _cipher = cipher ?? throw new ArgumentNullException(nameof(cipher));

    /// <summary>The stored form of the manifest, a new array.</summary>
    public byte[] ProcessManifest(byte[] fileData) => _cipher.Encrypt(fileData);
}
