using Orvel.Assets;

namespace Orvel.Core.Encrypt;

/// <summary>The pair of manifest services of one cipher.</summary>
public interface IManifestEncryptionConfig
{
    /// <summary>Transforms the plain manifest before it is stored (package builds only).</summary>
    ManifestProcessService Encryption { get; }

    /// <summary>Turns a stored manifest back into the plain manifest.</summary>
    ManifestRestoreService Decryption { get; }
}
