using Orvel.Assets;
using Orvel.Core.Encrypt.Config;

namespace Orvel.Core.Encrypt.Manifest;

/// <summary>
/// The running game's XOR manifest process service. Manifests are encrypted when packages are built, never by the
/// game, so every call fails.
/// </summary>
public sealed class XorManifestProcess : ManifestProcessService
{
    private readonly XorConfig? _config;

    /// <summary>Keeps the key asset (null when it was not found).</summary>
    public XorManifestProcess(XorConfig? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal XorConfig? Config => _config;

    /// <summary>Always fails; reads and writes nothing.</summary>
    /// <exception cref="NotSupportedException">Always.</exception>
    public byte[] ProcessManifest(byte[] fileData) =>
        throw new NotSupportedException("XOR manifest encryption is only available in the Editor.");
}
