using Orvel.Assets;
using Orvel.Engine.Resources;

namespace Orvel.Core.Encrypt;

/// <summary>Everything the package manager needs for one cipher: key assets, manifest services and bundle services.</summary>
public interface IBundleEncryptionConfig
{
    /// <summary>The key asset of the manifest (null when it was not found).</summary>
    DataAsset? ManifestConfigAsset { get; }

    /// <summary>The key asset of the bundles (null when it was not found).</summary>
    DataAsset? BundleConfigAsset { get; }

    /// <summary>The manifest services, created on first access.</summary>
    IManifestEncryptionConfig ManifestEncryptionConfig { get; }

    /// <summary>The bundle encryption service, created on first access.</summary>
    EncryptionService Encryption { get; }

    /// <summary>The bundle decryption service, created on first access.</summary>
    DecryptionService Decryption { get; }

    /// <summary>The web bundle decryption service, created on first access.</summary>
    WebDecryptionService WebDecryption { get; }
}
