using Orvel.Core.Encrypt.Bundle;

namespace Orvel.Core.Encrypt;

/// <summary>From an <see cref="EncryptionOption"/> to the bundle configuration of that cipher.</summary>
public static class EncryptionMapping
{
    /// <summary>The three configurations, in insertion order XOR, AES, ChaCha20; they live as long as the process.</summary>
    public static readonly IReadOnlyDictionary<EncryptionOption, IBundleEncryptionConfig> Mapping = Build();

    private static readonly IBundleEncryptionConfig First = Mapping[EncryptionOption.Xor];

    /// <summary>The configuration of <paramref name="option"/>; any value without an entry gets the XOR one. Never null.</summary>
    public static IBundleEncryptionConfig GetBundleConfig(EncryptionOption option) =>
        Mapping.TryGetValue(option, out var config) ? config : First;

    private static IReadOnlyDictionary<EncryptionOption, IBundleEncryptionConfig> Build()
    {
        var map = new Dictionary<EncryptionOption, IBundleEncryptionConfig>
        {
            { EncryptionOption.Xor, new XorBundle() },
            { EncryptionOption.Aes, new AesBundle() },
            { EncryptionOption.ChaCha20, new ChaCha20Bundle() },
        };
        return map.AsReadOnly();
    }
}
