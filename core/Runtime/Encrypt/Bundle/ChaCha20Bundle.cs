using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Manifest;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>The ChaCha20 bundle configuration: one key asset, <see cref="ChaCha20Config"/>, for the manifest and the bundles.</summary>
public sealed class ChaCha20Bundle
    : BundleEncryptionConfig<ChaCha20Config, ChaCha20Manifest, ChaCha20Config, ChaCha20EncryptionServices, ChaCha20DecryptionServices, ChaCha20WebDecryptionServices>
{
    /// <summary>The key asset, looked up anew on every call.</summary>
    public override ChaCha20Config? ManifestConfig() => ChaCha20Config.Instance;

    /// <summary>The key asset, looked up anew on every call.</summary>
    public override ChaCha20Config? BundleConfig() => ChaCha20Config.Instance;

    /// <inheritdoc />
    protected override ChaCha20Manifest CreateManifestEncryptionConfig(ChaCha20Config? config) => new(config);

    /// <inheritdoc />
    protected override ChaCha20EncryptionServices CreateEncryption(ChaCha20Config? config) => new(config);

    /// <inheritdoc />
    protected override ChaCha20DecryptionServices CreateDecryption(ChaCha20Config? config) => new(config);

    /// <inheritdoc />
    protected override ChaCha20WebDecryptionServices CreateWebDecryption(ChaCha20Config? config) => new(config);
}
