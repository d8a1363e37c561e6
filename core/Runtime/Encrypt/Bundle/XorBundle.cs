using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Manifest;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>The XOR bundle configuration: one key asset, <see cref="XorConfig"/>, for the manifest and the bundles.</summary>
public sealed class XorBundle
    : BundleEncryptionConfig<XorConfig, XorManifest, XorConfig, XorEncryptionServices, XorDecryptionServices, XorWebDecryptionServices>
{
    /// <summary>The key asset, looked up anew on every call.</summary>
    public override XorConfig? ManifestConfig() => XorConfig.Instance;

    /// <summary>The key asset, looked up anew on every call.</summary>
    public override XorConfig? BundleConfig() => XorConfig.Instance;

    /// <inheritdoc />
    protected override XorManifest CreateManifestEncryptionConfig(XorConfig? config) => new(config);

    /// <inheritdoc />
    protected override XorEncryptionServices CreateEncryption(XorConfig? config) => new(config);

    /// <inheritdoc />
    protected override XorDecryptionServices CreateDecryption(XorConfig? config) => new(config);

    /// <inheritdoc />
    protected override XorWebDecryptionServices CreateWebDecryption(XorConfig? config) => new(config);
}
