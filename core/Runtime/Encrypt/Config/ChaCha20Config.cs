using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Encrypt.Config;

/// <summary>The ChaCha20 key asset: a 32-byte key and a 12-byte nonce shared by every file of a package.</summary>
public sealed class ChaCha20Config : EncryptConfig<ChaCha20Config, byte[]>
{
    /// <summary>Key length in bytes.</summary>
    public const int KeySize = 32;

    /// <summary>Nonce length in bytes.</summary>
    public const int NonceSize = 12;

    /// <summary>The nonce.</summary>
#pragma warning disable IDE1006 // the key assets name their fields this way
    public byte[] nonce = default!;
#pragma warning restore IDE1006

    /// <summary>32 random key bytes, then 12 random nonce bytes.</summary>
    public override void RegenerateKey()
    {
        key = CryptoUtils.GenerateRandomBytes(KeySize);
        nonce = CryptoUtils.GenerateRandomBytes(NonceSize);
    }
}
