using Orvel.Core.Encrypt.Config;

namespace Orvel.Core.Encrypt.Manifest;

/// <summary>The ChaCha20 manifest services, both made with the same key asset.</summary>
public sealed class ChaCha20Manifest : ManifestEncryptionConfig<ChaCha20Config, ChaCha20ManifestProcess, ChaCha20ManifestRestore>
{
    /// <summary>Creates the process service, then the restore service, with <paramref name="config"/>.</summary>
    public ChaCha20Manifest(ChaCha20Config? config)
        : base(config, static c => new ChaCha20ManifestProcess(c), static c => new ChaCha20ManifestRestore(c))
    {
    }
}
