using BenchmarkDotNet.Attributes;
using Orvel.Assets;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Config;
using Orvel.Engine.Diagnostics;
using Orvel.Tools.Packing;

namespace Orvel.Benchmarks.Packing;

/// <summary>
/// Packing a one-asset package of <see cref="SizeMiB"/> MiB and loading its bundle back through each route of each
/// cipher (the asset's bytes are read in full so every route does the same work). Allocated bytes show that the XOR
/// stream route does not grow with the bundle while the in-memory routes hold the whole plaintext.
/// </summary>
[MemoryDiagnoser]
public class PackLoadBenchmarks
{
    private const string Location = "Assets/Data/blob.bytes";
    private string _root = string.Empty;
    private string _assets = string.Empty;
    private KeyOptions _keys = null!;
    private BundleFileInfo _info;
    private byte[] _stored = [];
    private DecryptionService _decryption = null!;
    private WebDecryptionService _web = null!;

    [Params(16, 64)]
    public int SizeMiB { get; set; }

    [Params(EncryptionOption.Xor, EncryptionOption.Aes, EncryptionOption.ChaCha20)]
    public EncryptionOption Cipher { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "orvel-bench-pack-" + Guid.NewGuid().ToString("N"));
        _assets = Path.Combine(_root, "Assets");
        Directory.CreateDirectory(Path.Combine(_assets, "Data"));
        byte[] data = new byte[SizeMiB << 20];
        new Random(1).NextBytes(data);
        File.WriteAllBytes(Path.Combine(_assets, "Data", "blob.bytes"), data);
        _keys = BenchKeys.Generate(_root, Path.Combine(_root, "keys-assets"));
        var result = Pack();
        var bundle = result.Manifest.Bundles[0];
        _info = new BundleFileInfo(bundle.BundleName, Path.Combine(result.PackageFolder, bundle.FileName), bundle.BundleCrc);
        _stored = File.ReadAllBytes(_info.FileLoadPath);
        _decryption = Cipher switch
        {
            EncryptionOption.Aes => new AesDecryptionServices(KeyAssetFile.ReadAes(_keys.ResourcesFolder)),
            EncryptionOption.ChaCha20 => new ChaCha20DecryptionServices(KeyAssetFile.ReadChaCha20(_keys.ResourcesFolder)),
            _ => new XorDecryptionServices(KeyAssetFile.ReadXor(_keys.ResourcesFolder)),
        };
        _web = Cipher switch
        {
            EncryptionOption.Aes => new AesWebDecryptionServices(KeyAssetFile.ReadAes(_keys.ResourcesFolder)),
            EncryptionOption.ChaCha20 => new ChaCha20WebDecryptionServices(KeyAssetFile.ReadChaCha20(_keys.ResourcesFolder)),
            _ => new XorWebDecryptionServices(KeyAssetFile.ReadXor(_keys.ResourcesFolder)),
        };
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public PackResult PackPackage() => Pack();

    [Benchmark]
    public long LoadSync() => Finish(_decryption.LoadAssetBundle(_info));

    [Benchmark]
    public async Task<long> LoadAsync()
    {
        var result = _decryption.LoadAssetBundleAsync(_info);
        var bundle = await result.CreateRequest!;
        return Finish(new BundleLoadResult(bundle, null, result.ManagedStream));
    }

    [Benchmark]
    public long LoadFallback() => Finish(_decryption.LoadAssetBundleFallback(_info));

    /// <summary>Opens the bundle only (no asset read): the cost the route itself adds before any asset is used.</summary>
    [Benchmark]
    public int OpenOnly()
    {
        var result = _decryption.LoadAssetBundle(_info);
        int count = result.Result!.AssetNames.Count;
        result.Result.Unload();
        result.ManagedStream?.Dispose();
        return count;
    }

    [Benchmark]
    public long LoadWeb()
    {
        // XOR decrypts the downloaded array in place, so every call gets its own copy of the download.
        var result = _web.LoadAssetBundle(new WebBundleFileInfo(_info.BundleName, _info.FileLoadCRC, (byte[])_stored.Clone()));
        long n = result.Result!.LoadAsset(Location)!.Bytes.LongLength;
        result.Result.Unload();
        return n;
    }

    private PackResult Pack() => PackageBuilder.Build(new PackOptions
    {
        AssetsFolder = _assets,
        OutputFolder = Path.Combine(_root, "cdn"),
        Encryption = Cipher,
        ResourcesFolder = _keys.ResourcesFolder,
        PrivateKeyPath = _keys.PrivateKeyPath,
    });

    private static long Finish(BundleLoadResult result)
    {
        long n = result.Result!.LoadAsset(Location)!.Bytes.LongLength;
        result.Result.Unload();
        result.ManagedStream?.Dispose();
        return n;
    }
}
