using Orvel.Assets;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Encrypt.Manifest;

/// <summary>Decrypts a ChaCha20 encrypted manifest into a new array; the input is left untouched.</summary>
public sealed class ChaCha20ManifestRestore : ManifestRestoreService
{
    private readonly ChaCha20Config? _config;

    /// <summary>Keeps the key asset (null when it was not found: the first use then fails).</summary>
    public ChaCha20ManifestRestore(ChaCha20Config? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal ChaCha20Config? Config => _config;

    /// <summary>Validates key and nonce, then returns the plain manifest as a new array.</summary>
    public byte[] RestoreManifest(byte[] fileData) => ChaCha20Util.ChaCha20Decrypt(fileData, _config!.key, _config.nonce);
}
