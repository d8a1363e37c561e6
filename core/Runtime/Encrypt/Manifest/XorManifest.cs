using Orvel.Core.Encrypt.Config;

namespace Orvel.Core.Encrypt.Manifest;

/// <summary>The XOR manifest services, both made with the same key asset.</summary>
public sealed class XorManifest : ManifestEncryptionConfig<XorConfig, XorManifestProcess, XorManifestRestore>
{
    /// <summary>Creates the process service, then the restore service, with <paramref name="config"/>.</summary>
    public XorManifest(XorConfig? config)
        : base(config, static c => new XorManifestProcess(c), static c => new XorManifestRestore(c))
    {
    }
}
