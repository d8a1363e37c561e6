using Orvel.Assets;
using Orvel.Core.Encrypt.Config;
using Orvel.Core.Encrypt.Shared;
using Orvel.Engine.Bundles;

namespace Orvel.Core.Encrypt.Bundle;

/// <summary>
/// Opens XOR encrypted bundles. The primary routes decrypt through an <see cref="XorStream"/> read by the loader in
/// 2048-byte steps, checked against the expected CRC, and hand the stream to the package manager, which closes it when
/// it unloads the bundle; the whole bundle is never held in memory. A load that fails (a CRC mismatch, a bad
/// container, a read error, an exception from the loader) closes its stream itself. Raw files are not supported.
/// </summary>
public sealed class XorDecryptionServices : DecryptionService, BundleRecodeService
{
    /// <summary>The loader's managed read buffer on the stream routes.</summary>
    public const int ManagedReadBufferSize = 2048;

    private readonly XorConfig? _config;

    /// <summary>Keeps the key asset (null when it was not found: the first use then fails).</summary>
    public XorDecryptionServices(XorConfig? config) => _config = config;

    /// <summary>The key asset this service was made with.</summary>
    internal XorConfig? Config => _config;

    /// <summary>
    /// Loads the bundle from a decrypting stream with the CRC check; the result holds the bundle and the open stream.
    /// When no bundle loads, the stream in the result is already closed.
    /// </summary>
    public BundleLoadResult LoadAssetBundle(BundleFileInfo fileInfo)
    {
        var stream = Open(fileInfo);
        AssetBundle? bundle;
        try
        {
            bundle = AssetBundleLoader.LoadFromStream(stream, fileInfo.FileLoadCRC, ManagedReadBufferSize);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        if (bundle == null)
        {
            stream.Dispose();
        }
        return new BundleLoadResult(bundle, null, stream);
    }

    /// <summary>
    /// Starts an asynchronous load from a decrypting stream with the CRC check; the result holds the request and the
    /// stream. A load that ends without a bundle closes the stream when it ends.
    /// </summary>
    public BundleLoadResult LoadAssetBundleAsync(BundleFileInfo fileInfo)
    {
        var stream = Open(fileInfo);
        AssetBundleLoadRequest request;
        try
        {
            request = AssetBundleLoader.LoadFromStreamAsync(stream, fileInfo.FileLoadCRC, ManagedReadBufferSize);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        request.Completion.ContinueWith(
            static (load, state) =>
            {
                if (!load.IsCompletedSuccessfully || load.Result == null)
                {
                    ((Stream)state!).Dispose();
                }
            },
            stream,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return new BundleLoadResult(null, request, stream);
    }

    /// <summary>Reads the whole file, XORs it in place from position 0 and loads the bundle from those bytes.</summary>
    public BundleLoadResult LoadAssetBundleFallback(BundleFileInfo fileInfo)
    {
        byte[] key = _config!.key;
        byte[] data = File.ReadAllBytes(fileInfo.FileLoadPath);
        XorUtil.XorInPlace(data, key);
        return new BundleLoadResult(AssetBundleLoader.LoadFromMemory(data), null, null);
    }

    /// <summary>Not available for XOR packages.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public byte[] ReadFileData(BundleFileInfo fileInfo) =>
        throw new NotImplementedException("XOR decryption does not read raw files.");

    /// <summary>Not available for XOR packages.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string ReadFileText(BundleFileInfo fileInfo) =>
        throw new NotImplementedException("XOR decryption does not read raw files.");

    /// <summary>XORs the stored file in place from position 0: the plain container, in the same array.</summary>
    public byte[] DecryptBundle(byte[] stored)
    {
        XorUtil.XorInPlace(stored, _config!.key);
        return stored;
    }

    /// <summary>XORs the plain container in place from position 0: the stored form the packer writes, in the same array.</summary>
    public byte[] EncryptBundle(byte[] plain) => DecryptBundle(plain);

    private XorStream Open(BundleFileInfo fileInfo) =>
        new(_config!.key, fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
}
