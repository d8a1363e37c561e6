using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Encrypt.Config;

/// <summary>The AES-256-CBC key asset: a 32-byte key and a 16-byte IV shared by every file of a package.</summary>
public sealed class AesConfig : EncryptConfig<AesConfig, byte[]>
{
    /// <summary>Key length in bytes.</summary>
    public const int KeySize = 32;

    /// <summary>IV length in bytes.</summary>
    public const int IvSize = 16;

    /// <summary>The CBC initialisation vector.</summary>
#pragma warning disable IDE1006 // the key assets name their fields this way
    public byte[] iv = default!;
#pragma warning restore IDE1006

    /// <summary>32 random key bytes, then 16 random IV bytes.</summary>
    public override void RegenerateKey()
    {
        key = CryptoUtils.GenerateRandomBytes(KeySize);
        iv = CryptoUtils.GenerateRandomBytes(IvSize);
    }
}
