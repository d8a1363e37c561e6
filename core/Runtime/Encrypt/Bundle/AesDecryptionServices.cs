using System.Text;
using Orvel.Assets;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;
using Orvel.Engine.Bundles;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>
/// Opens AES-256-CBC encrypted bundle and raw files. Every route gathers the whole plaintext in memory and closes the
/// file before it returns; no CRC reaches the loader (the padding check and the container parse reject bad data).
/// </summary>
public sealed class AesDecryptionServices : DecryptionService, BundleRecodeService
{
    private readonly AesConfig? _config;

    /// <summary>Keeps the key asset (null when it was not found: the first use then fails).</summary>
    public AesDecryptionServices(AesConfig? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal AesConfig? Config => _config;

    /// <summary>Streams the ciphertext through the decryptor, then loads the bundle from the plaintext.</summary>
    public BundleLoadResult LoadAssetBundle(BundleFileInfo fileInfo)
    {
        byte[] plain = AesUtil.AesDecrypt(fileInfo.FileLoadPath, _config!.key, _config.iv);
        return new BundleLoadResult(AssetBundleLoader.LoadFromMemory(plain), null, null);
    }

    /// <summary>Decrypts on the caller's thread as <see cref="LoadAssetBundle"/> does, then starts the asynchronous load.</summary>
    public BundleLoadResult LoadAssetBundleAsync(BundleFileInfo fileInfo)
    {
        byte[] plain = AesUtil.AesDecrypt(fileInfo.FileLoadPath, _config!.key, _config.iv);
        return new BundleLoadResult(null, AssetBundleLoader.LoadFromMemoryAsync(plain), null);
    }

    /// <summary>Reads the whole file, decrypts the array and loads the bundle from the plaintext.</summary>
    public BundleLoadResult LoadAssetBundleFallback(BundleFileInfo fileInfo)
    {
        byte[] plain = ((DecryptionService)this).ReadFileData(fileInfo);
        return new BundleLoadResult(AssetBundleLoader.LoadFromMemory(plain), null, null);
    }

    /// <summary>The decrypted bytes of the whole file.</summary>
    public byte[] ReadFileData(BundleFileInfo fileInfo)
    {
        var config = _config!;
        byte[] encrypted = File.ReadAllBytes(fileInfo.FileLoadPath);
        return AesUtil.AesDecrypt(encrypted, config.key, config.iv);
    }

    /// <summary>The decrypted file as UTF-8 text.</summary>
    public string ReadFileText(BundleFileInfo fileInfo) => Encoding.UTF8.GetString(((DecryptionService)this).ReadFileData(fileInfo));

    /// <summary>The plain container of a stored file: AES-256-CBC decrypted under the key asset's key and IV, padding removed.</summary>
    public byte[] DecryptBundle(byte[] stored) => AesUtil.AesDecrypt(stored, _config!.key, _config.iv);

    /// <summary>The stored form of a plain container, as the packer writes it: AES-256-CBC with PKCS#7 padding under the key asset's key and IV.</summary>
    public byte[] EncryptBundle(byte[] plain) => AesUtil.AesEncrypt(plain, _config!.key, _config.iv);
}
