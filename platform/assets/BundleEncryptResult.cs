namespace Orvel.Assets;

/// <summary>What an <see cref="EncryptionService"/> hands back: whether it encrypted the file, and the bytes to store.</summary>
public readonly record struct BundleEncryptResult(bool Encrypted, byte[]? EncryptedData);
