using Orvel.Assets;
using Orvel.Engine.Resources;

namespace Orvel.Core.Encrypt;

/// <summary>
/// The services of one cipher, each created on first access with the key asset that <see cref="ManifestConfig"/> or
/// <see cref="BundleConfig"/> returns at that moment, and kept from then on. Concrete classes supply the factories.
/// </summary>
public abstract class BundleEncryptionConfig<TManifestConfig, TManifestEncryptionConfig, TBundleConfig, TEncryption, TDecryption, TWebDecryption>
    : IBundleEncryptionConfig
    where TManifestConfig : DataAsset
    where TManifestEncryptionConfig : class, IManifestEncryptionConfig
    where TBundleConfig : DataAsset
    where TEncryption : class, EncryptionService
    where TDecryption : class, DecryptionService
    where TWebDecryption : class, WebDecryptionService
{
    private TManifestEncryptionConfig? _manifestEncryptionConfigInstance;
    private TEncryption? _encryptionInstance;
    private TDecryption? _decryptionInstance;
    private TWebDecryption? _webDecryptionInstance;

    /// <summary>Creates the configuration; nothing is created until first access.</summary>
    protected BundleEncryptionConfig()
    {
    }

    /// <inheritdoc />
    public virtual DataAsset? ManifestConfigAsset => ManifestConfig();

    /// <inheritdoc />
    public virtual DataAsset? BundleConfigAsset => BundleConfig();

    /// <inheritdoc />
    public virtual IManifestEncryptionConfig ManifestEncryptionConfig =>
        _manifestEncryptionConfigInstance ??= CreateManifestEncryptionConfig(ManifestConfig());

    /// <inheritdoc />
    public virtual EncryptionService Encryption => _encryptionInstance ??= CreateEncryption(BundleConfig());

    /// <inheritdoc />
    public virtual DecryptionService Decryption => _decryptionInstance ??= CreateDecryption(BundleConfig());

    /// <inheritdoc />
    public virtual WebDecryptionService WebDecryption => _webDecryptionInstance ??= CreateWebDecryption(BundleConfig());

    /// <summary>The manifest key asset, fetched anew on every call (null when missing).</summary>
    public abstract TManifestConfig? ManifestConfig();

    /// <summary>The bundle key asset, fetched anew on every call (null when missing).</summary>
    public abstract TBundleConfig? BundleConfig();

    /// <summary>Makes the manifest configuration from the manifest key asset.</summary>
    protected abstract TManifestEncryptionConfig CreateManifestEncryptionConfig(TManifestConfig? config);

    /// <summary>Makes the encryption service from the bundle key asset.</summary>
    protected abstract TEncryption CreateEncryption(TBundleConfig? config);

    /// <summary>Makes the decryption service from the bundle key asset.</summary>
    protected abstract TDecryption CreateDecryption(TBundleConfig? config);

    /// <summary>Makes the web decryption service from the bundle key asset.</summary>
    protected abstract TWebDecryption CreateWebDecryption(TBundleConfig? config);
}
