using Orvel.Assets;
using Orvel.Core.Encrypt.Config;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>
/// The running game's XOR bundle encryption service. Packages are encrypted when they are built, never by the game,
/// so every call fails.
/// </summary>
public sealed class XorEncryptionServices : EncryptionService
{
    private readonly XorConfig? _config;

    /// <summary>Keeps the key asset (null when it was not found).</summary>
    public XorEncryptionServices(XorConfig? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal XorConfig? Config => _config;

    /// <summary>Always fails; reads and writes nothing.</summary>
    /// <exception cref="NotSupportedException">Always.</exception>
    public BundleEncryptResult Encrypt(BundleEncryptInfo fileInfo) =>
        throw new NotSupportedException("XOR bundle encryption is only available in the Editor.");
}
