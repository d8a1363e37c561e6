using Orvel.Assets;
using Orvel.Core.Encrypt.Config;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>
/// The running game's AES bundle encryption service. Packages are encrypted when they are built, never by the game,
/// so every call fails.
/// </summary>
public sealed class AesEncryptionServices : EncryptionService
{
    private readonly AesConfig? _config;

    /// <summary>Keeps the key asset (null when it was not found).</summary>
    public AesEncryptionServices(AesConfig? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal AesConfig? Config => _config;

    /// <summary>Always fails; reads and writes nothing.</summary>
    /// <exception cref="NotSupportedException">Always.</exception>
    public BundleEncryptResult Encrypt(BundleEncryptInfo fileInfo) =>
        throw new NotSupportedException("AES bundle encryption is only available in the Editor.");
}
