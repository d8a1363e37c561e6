using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Tools.Packing;

/// <summary>Repeating-key XOR: the byte at offset p is XORed with key[p mod key length].</summary>
public sealed class XorPackageCipher : PackageCipher
{
    private readonly XorConfig _config;

    /// <summary>Uses the key asset.</summary>
    public XorPackageCipher(XorConfig config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    /// <inheritdoc />
    public override EncryptionOption Option => EncryptionOption.Xor;

    /// <inheritdoc />
    public override BundleRecodeService PlayerCipher => new XorDecryptionServices(_config);

    /// <inheritdoc />
    public override byte[] Encrypt(byte[] plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        byte[] result = (byte[])plain.Clone();
        XorUtil.XorInPlace(result, _config.key);
        return result;
    }
}
