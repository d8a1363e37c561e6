using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Manifest;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>The AES bundle configuration: one key asset, <see cref="AesConfig"/>, for the manifest and the bundles.</summary>
public sealed class AesBundle
    : BundleEncryptionConfig<AesConfig, AesManifest, AesConfig, AesEncryptionServices, AesDecryptionServices, AesWebDecryptionServices>
{
    /// <summary>The key asset, looked up anew on every call.</summary>
    public override AesConfig? ManifestConfig() => AesConfig.Instance;

    /// <summary>The key asset, looked up anew on every call.</summary>
    public override AesConfig? BundleConfig() => AesConfig.Instance;

    /// <inheritdoc />
    protected override AesManifest CreateManifestEncryptionConfig(AesConfig? config) => new(config);

    /// <inheritdoc />
    protected override AesEncryptionServices CreateEncryption(AesConfig? config) => new(config);

    /// <inheritdoc />
    protected override AesDecryptionServices CreateDecryption(AesConfig? config) => new(config);

    /// <inheritdoc />
    protected override AesWebDecryptionServices CreateWebDecryption(AesConfig? config) => new(config);
}
