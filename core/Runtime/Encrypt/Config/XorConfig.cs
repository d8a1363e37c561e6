using System.Security.Cryptography;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Encrypt.Config;

/// <summary>The XOR key asset: a repeating key of 16 to 128 bytes.</summary>
public sealed class XorConfig : EncryptConfig<XorConfig, byte[]>
{
    /// <summary>Shortest generated key.</summary>
    public const int MinKeySize = 16;

    /// <summary>Longest generated key.</summary>
    public const int MaxKeySize = 128;

    /// <summary>A key of N random bytes, N uniform from 16 to 128 inclusive.</summary>
    public override void RegenerateKey()
    {
        key = CryptoUtils.GenerateRandomBytes(RandomNumberGenerator.GetInt32(MinKeySize, MaxKeySize + 1));
    }
}
