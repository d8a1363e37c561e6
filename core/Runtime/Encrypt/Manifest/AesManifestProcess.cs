using Orvel.Assets;
using Orvel.Core.Encrypt.Config;

namespace Orvel.Core.Encrypt.Manifest;

/// <summary>
/// The running game's AES manifest process service. Manifests are encrypted when packages are built, never by the
/// game, so every call fails.
/// </summary>
public sealed class AesManifestProcess : ManifestProcessService
{
    private readonly AesConfig? _config;

    /// <summary>Keeps the key asset (null when it was not found).</summary>
    public AesManifestProcess(AesConfig? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal AesConfig? Config => _config;

    /// <summary>Always fails; reads and writes nothing.</summary>
    /// <exception cref="NotSupportedException">Always.</exception>
    public byte[] ProcessManifest(byte[] fileData) =>
        throw new NotSupportedException("AES manifest encryption is only available in the Editor.");
}
