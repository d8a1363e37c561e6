namespace Orvel.Core.Encrypt;

/// <summary>The cipher of a package's bundles and manifest.</summary>
public enum EncryptionOption
{
    /// <summary>Repeating-key XOR.</summary>
    Xor = 1,

    /// <summary>AES-256-CBC with PKCS#7 padding.</summary>
    Aes = 2,

    /// <summary>ChaCha20, block counter 0 at the first byte.</summary>
    ChaCha20 = 3,
}
