namespace Orvel.Assets;

/// <summary>Encrypts a plain bundle file when a package is built.</summary>
public interface EncryptionService
{
    /// <summary>Encrypts the file; a result with <c>Encrypted</c> false stores the plain file.</summary>
    BundleEncryptResult Encrypt(BundleEncryptInfo fileInfo);
}
