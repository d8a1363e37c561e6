using System.Text;
using Orvel.Assets;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;
using Orvel.Engine.Bundles;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>
/// Opens ChaCha20 encrypted bundle and raw files. Every route reads the whole file, transforms it in memory and closes
/// the file before it returns; no CRC reaches the loader.
/// </summary>
public sealed class ChaCha20DecryptionServices : DecryptionService, BundleRecodeService
{
    private readonly ChaCha20Config? _config;

    /// <summary>Keeps the key asset (null when it was not found: the first use then fails).</summary>
    public ChaCha20DecryptionServices(ChaCha20Config? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal ChaCha20Config? Config => _config;

    /// <summary>Decrypts the whole file and loads the bundle from the plaintext.</summary>
    public BundleLoadResult LoadAssetBundle(BundleFileInfo fileInfo)
    {
        byte[] plain = ChaCha20Util.ChaCha20Decrypt(fileInfo.FileLoadPath, _config!.key, _config.nonce);
        return new BundleLoadResult(AssetBundleLoader.LoadFromMemory(plain), null, null);
    }

    /// <summary>Decrypts on the caller's thread, then starts the asynchronous load from the plaintext.</summary>
    public BundleLoadResult LoadAssetBundleAsync(BundleFileInfo fileInfo)
    {
        byte[] plain = ChaCha20Util.ChaCha20Decrypt(fileInfo.FileLoadPath, _config!.key, _config.nonce);
        return new BundleLoadResult(null, AssetBundleLoader.LoadFromMemoryAsync(plain), null);
    }

    /// <summary>The same route as <see cref="LoadAssetBundle"/>.</summary>
    public BundleLoadResult LoadAssetBundleFallback(BundleFileInfo fileInfo) => LoadAssetBundle(fileInfo);

    /// <summary>The decrypted bytes of the whole file.</summary>
    public byte[] ReadFileData(BundleFileInfo fileInfo) =>
        ChaCha20Util.ChaCha20Decrypt(fileInfo.FileLoadPath, _config!.key, _config.nonce);

    /// <summary>The decrypted file as UTF-8 text.</summary>
    public string ReadFileText(BundleFileInfo fileInfo) => Encoding.UTF8.GetString(((DecryptionService)this).ReadFileData(fileInfo));

    /// <summary>The plain container of a stored file: ChaCha20 under the key asset's key and nonce, block counter 0 at the first byte.</summary>
    public byte[] DecryptBundle(byte[] stored) => ChaCha20Util.ChaCha20Decrypt(stored, _config!.key, _config.nonce);

    /// <summary>The stored form of a plain container, as the packer writes it (the same transform as decryption).</summary>
    public byte[] EncryptBundle(byte[] plain) => ChaCha20Util.ChaCha20Encrypt(plain, _config!.key, _config.nonce);
}
