namespace Orvel.Assets;

/// <summary>
/// Turns a whole stored bundle file into its plain container and a plain container into its stored form, with the
/// package's cipher: what rebuilding a bundle from a patch needs. A file system whose decryption service does not
/// offer it downloads every bundle whole. Both ways must give what the package builder wrote, byte for byte.
/// </summary>
public interface BundleRecodeService
{
    /// <summary>The plain container of a stored bundle file; <paramref name="stored"/> may be overwritten and returned.</summary>
    byte[] DecryptBundle(byte[] stored);

    /// <summary>The stored form of a plain container; <paramref name="plain"/> may be overwritten and returned.</summary>
    byte[] EncryptBundle(byte[] plain);
}
