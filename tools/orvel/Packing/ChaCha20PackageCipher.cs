using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Tools.Packing;

/// <summary>ChaCha20 under the key asset's key and nonce, block counter 0 at the first byte.</summary>
public sealed class ChaCha20PackageCipher : PackageCipher
{
    private readonly ChaCha20Config _config;

    /// <summary>Uses the key asset.</summary>
    public ChaCha20PackageCipher(ChaCha20Config config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    /// <inheritdoc />
    public override EncryptionOption Option => EncryptionOption.ChaCha20;

    /// <inheritdoc />
    public override BundleRecodeService PlayerCipher => new ChaCha20DecryptionServices(_config);

    /// <inheritdoc />
    public override byte[] Encrypt(byte[] plain) => ChaCha20Util.ChaCha20Encrypt(plain, _config.key, _config.nonce);
}
