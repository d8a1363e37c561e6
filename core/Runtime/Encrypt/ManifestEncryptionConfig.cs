using Orvel.Assets;
using Orvel.Engine.Resources;

namespace Orvel.Core.Encrypt;

/// <summary>
/// Pairs the manifest process and restore services of one cipher, both made at construction with the same key asset.
/// </summary>
/// <typeparam name="TConfig">The key asset type.</typeparam>
/// <typeparam name="TEncryption">The process service type.</typeparam>
/// <typeparam name="TDecryption">The restore service type.</typeparam>
public abstract class ManifestEncryptionConfig<TConfig, TEncryption, TDecryption> : IManifestEncryptionConfig
    where TConfig : DataAsset
    where TEncryption : ManifestProcessService
    where TDecryption : ManifestRestoreService
{
    /// <summary>Creates the process service, then the restore service, with <paramref name="config"/>.</summary>
    /// <param name="config">The key asset; null when it was not found (the services then fail on first use).</param>
    /// <param name="createEncryption">Makes the process service from the key asset.</param>
    /// <param name="createDecryption">Makes the restore service from the key asset.</param>
    protected ManifestEncryptionConfig(TConfig? config, Func<TConfig?, TEncryption> createEncryption, Func<TConfig?, TDecryption> createDecryption)
    {
        ArgumentNullException.ThrowIfNull(createEncryption);
        ArgumentNullException.ThrowIfNull(createDecryption);
        Encryption = createEncryption(config);
        Decryption = createDecryption(config);
    }

    /// <summary>The process service.</summary>
    public virtual TEncryption Encryption { get; }

    /// <summary>The restore service.</summary>
    public virtual TDecryption Decryption { get; }

    ManifestProcessService IManifestEncryptionConfig.Encryption => Encryption;

    ManifestRestoreService IManifestEncryptionConfig.Decryption => Decryption;
}
