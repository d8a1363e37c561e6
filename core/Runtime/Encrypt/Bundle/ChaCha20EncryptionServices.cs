using Orvel.Assets;
using Orvel.Core.Encrypt.Config;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>
/// The running game's ChaCha20 bundle encryption service. Packages are encrypted when they are built, never by the game,
/// so every call fails.
/// </summary>
public sealed class ChaCha20EncryptionServices : EncryptionService
{
    private readonly ChaCha20Config? _config;

    /// <summary>Keeps the key asset (null when it was not found).</summary>
    public ChaCha20EncryptionServices(ChaCha20Config? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal ChaCha20Config? Config => _config;

    /// <summary>Always fails; reads and writes nothing.</summary>
    /// <exception cref="NotSupportedException">Always.</exception>
    public BundleEncryptResult Encrypt(BundleEncryptInfo fileInfo) =>
        throw new NotSupportedException("ChaCha20 bundle encryption is only available in the Editor.");
}
