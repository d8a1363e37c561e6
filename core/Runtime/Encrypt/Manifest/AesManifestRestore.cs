using Orvel.Assets;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Encrypt.Manifest;

/// <summary>Decrypts an AES-256-CBC encrypted manifest into a new array; the input is left untouched.</summary>
public sealed class AesManifestRestore : ManifestRestoreService
{
    private readonly AesConfig? _config;

    /// <summary>Keeps the key asset (null when it was not found: the first use then fails).</summary>
    public AesManifestRestore(AesConfig? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal AesConfig? Config => _config;

    /// <summary>The plain manifest, a new array.</summary>
    public byte[] RestoreManifest(byte[] fileData) => AesUtil.AesDecrypt(fileData, _config!.key, _config.iv);
}
