using Orvel.Assets;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Encrypt.Manifest;

/// <summary>Decrypts an XOR encrypted manifest in place and returns the same array.</summary>
public sealed class XorManifestRestore : ManifestRestoreService
{
    private readonly XorConfig? _config;

    /// <summary>Keeps the key asset (null when it was not found: the first use then fails).</summary>
    public XorManifestRestore(XorConfig? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal XorConfig? Config => _config;

    /// <summary>XORs <paramref name="fileData"/> in place from position 0 and returns it.</summary>
    public byte[] RestoreManifest(byte[] fileData)
    {
        XorUtil.XorInPlace(fileData, _config!.key);
        return fileData;
    }
}
