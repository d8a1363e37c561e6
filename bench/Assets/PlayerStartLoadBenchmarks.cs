using BenchmarkDotNet.Attributes;
using Orvel.Assets;
using Orvel.Benchmarks.Packing;
using Orvel.Core.Encrypt;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Manifest;
using Orvel.Engine.Bundles;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Tools.Packing;

namespace Orvel.Benchmarks.Assets;

/// <summary>
/// The first load of one asset on a start, as the player does it: the realistic package (one bundle of about 32 MiB,
/// XOR, packed by the real packer compressed or not) in the download cache, its manifest just made active, then one
/// <see cref="AssetPackage.LoadAsset"/>: the size and SHA-256 check of the stored file, the decrypting stream's
/// CRC-32 pass over it, the table, and the stream load of the asset. Warm: the file is in the page cache; cold: its
/// pages are dropped before every load (Linux only). Compare with <see cref="StreamAssetLoadBenchmarks"/>, which times
/// the asset's load alone from a bundle already open.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class PlayerStartLoadBenchmarks
{
    private const string Package = "main";
    private string _root = string.Empty;
    private string _bundlePath = string.Empty;
    private string _version = string.Empty;
    private HeadlessHost _host = null!;
    private AssetPackage _package = null!;

    [Params("Assets/Content/Scenes/level05.scene.json", "Assets/Content/Textures/sprite03.png")]
    public string Asset { get; set; } = string.Empty;

    [Params(false, true)]
    public bool Compressed { get; set; }

    [Params("warm", "cold")]
    public string Cache { get; set; } = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "orvel-bench-start-" + Guid.NewGuid().ToString("N")[..8]);
        string assets = RealisticPackage.Write(Path.Combine(_root, "assets"));
        var keys = BenchKeys.Generate(_root, assets);
        var packed = PackageBuilder.Build(new PackOptions
        {
            AssetsFolder = assets,
            OutputFolder = Path.Combine(_root, "cdn"),
            Encryption = EncryptionOption.Xor,
            Compression = Compressed ? BundleCompression.Zstd() : BundleCompression.None,
            ResourcesFolder = keys.ResourcesFolder,
            PrivateKeyPath = keys.PrivateKeyPath,
            BundleDepth = 0,
        });
        _version = packed.PackageVersion;
        string cache = Path.Combine(_root, "cache");
        var bundle = packed.Manifest.Bundles.Single();
        _bundlePath = Path.Combine(cache, Package, "bundles", bundle.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(_bundlePath)!);
        File.Copy(Path.Combine(packed.PackageFolder, bundle.FileName), _bundlePath);
        Directory.CreateDirectory(Path.Combine(cache, Package, "manifests"));
        File.Copy(packed.ManifestPath, Path.Combine(cache, Package, "manifests", Path.GetFileName(packed.ManifestPath)));
        Console.WriteLine($"// {(Compressed ? "zstd 9" : "plain")} bundle: {bundle.FileSize} bytes stored");

        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = BenchKeys.PublicKey(keys) });
        _host = new HeadlessHost();
        AssetPackageManager.Initialize();
        var xor = KeyAssetFile.ReadXor(keys.ResourcesFolder);
        // A host that is never asked: the manifest and the bundle are in the cache.
        var files = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new BenchRemote("http://127.0.0.1:9/none"), new XorDecryptionServices(xor), cache);
        files.AddParameter(FileSystemParameterNames.ManifestServices, new XorManifestRestore(xor));
        _package = AssetPackageManager.CreatePackage(Package);
        Run(_package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = files }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetPackageManager.Destroy();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>A start's manifest update (every check of the bundle is due again), and for a cold start the file's pages dropped.</summary>
    [IterationSetup]
    public void NewStart()
    {
        Run(_package.UpdateManifestAsync(_version, 60));
        if (Cache == "cold")
        {
            PageCache.Evict(_bundlePath);
        }
    }

    [Benchmark]
    public int FirstLoadOnAStart()
    {
        var handle = _package.LoadAsset(Asset);
        if (handle.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException(handle.Error);
        }
        int length = handle.Bytes.Length;
        handle.Release();
        return length;
    }

    private void Run(AssetOperation op) => BenchOperations.Run(_host, op);
}
