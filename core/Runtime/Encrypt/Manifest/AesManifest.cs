using Orvel.Core.Encrypt.Config;

namespace Orvel.Core.Encrypt.Manifest;

/// <summary>The AES manifest services, both made with the same key asset.</summary>
public sealed class AesManifest : ManifestEncryptionConfig<AesConfig, AesManifestProcess, AesManifestRestore>
{
    /// <summary>Creates the process service, then the restore service, with <paramref name="config"/>.</summary>
    public AesManifest(AesConfig? config)
        : base(config, static c => new AesManifestProcess(c), static c => new AesManifestRestore(c))
    {
    }
}
