/*
 * Serves bundle files straight from disk and records the stream loads for tests to inspect. Both
 * stream methods update the shared records before opening the file, so an open that throws is
 * still counted. The fallback load and the raw reads leave those records untouched.
 */
using Orvel.Engine.Bundles;

namespace Orvel.Assets.Tests;

/// <summary>The pass-through (unencrypted) service pair: bundles stored plain, opened as CRC-checked streams.</summary>
public sealed class PlainServices : DecryptionService, ManifestRestoreService, EncryptionService, ManifestProcessService
{
    /// <summary>
    /// A field, not a property, because Interlocked.Increment needs a ref to it; synchronous and
    /// asynchronous stream loads both raise it.
    /// </summary>
    public int StreamLoads;

    /// <summary>How many of <see cref="StreamLoads"/> came through the asynchronous route.</summary>
    public int AsyncLoads;

    /// <summary>The CRC each stream load was asked to check, in order (0: no check).</summary>
    public System.Collections.Concurrent.ConcurrentQueue<uint> StreamCrcs { get; } = new();

    public BundleLoadResult LoadAssetBundle(BundleFileInfo fileInfo)
    {
        Interlocked.Increment(ref StreamLoads);
        StreamCrcs.Enqueue(fileInfo.FileLoadCRC);
        var stream = new FileStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        // The stream is not disposed here on success; it travels in the result beside the bundle
        // loaded from it.
        return new BundleLoadResult(AssetBundleLoader.LoadFromStream(stream, fileInfo.FileLoadCRC, 2048, fileInfo.BundleName), null, stream);
    }

    public BundleLoadResult LoadAssetBundleAsync(BundleFileInfo fileInfo)
    {
        Interlocked.Increment(ref StreamLoads);
        Interlocked.Increment(ref AsyncLoads);
        StreamCrcs.Enqueue(fileInfo.FileLoadCRC);
        var stream = new FileStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        // The pending load takes the second slot, where the synchronous route passes null.
        return new BundleLoadResult(null, AssetBundleLoader.LoadFromStreamAsync(stream, fileInfo.FileLoadCRC, 2048, fileInfo.BundleName), stream);
    }

    /// <summary>
    /// Reads the whole file into memory, passes no CRC and has no stream to hand over.
    /// </summary>
    public BundleLoadResult LoadAssetBundleFallback(BundleFileInfo fileInfo) =>
        new(AssetBundleLoader.LoadFromMemory(File.ReadAllBytes(fileInfo.FileLoadPath), fileInfo.BundleName), null, null);

    public byte[] ReadFileData(BundleFileInfo fileInfo) => File.ReadAllBytes(fileInfo.FileLoadPath);

    public string ReadFileText(BundleFileInfo fileInfo) => File.ReadAllText(fileInfo.FileLoadPath);

    /// <summary>
    /// Returns the same array, not a copy.
    /// </summary>
    public byte[] RestoreManifest(byte[] fileData) => fileData;

    public BundleEncryptResult Encrypt(BundleEncryptInfo fileInfo) => new(false, null);

    public byte[] ProcessManifest(byte[] fileData) => fileData;
}
