using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Tools.Packing;

/// <summary>AES-256-CBC with PKCS#7 padding under the key asset's key and IV.</summary>
public sealed class AesPackageCipher : PackageCipher
{
    private readonly AesConfig _config;

    /// <summary>Uses the key asset.</summary>
    public AesPackageCipher(AesConfig config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    /// <inheritdoc />
    public override EncryptionOption Option => EncryptionOption.Aes;

    /// <inheritdoc />
    public override BundleRecodeService PlayerCipher => new AesDecryptionServices(_config);

    /// <inheritdoc />
    public override byte[] Encrypt(byte[] plain) => AesUtil.AesEncrypt(plain, _config.key, _config.iv);
}
