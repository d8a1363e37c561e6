/*
 * Times a whole package update over a throttled loopback server. Setup runs for each route: it
 * packs both releases into one served folder, copies release 1 into a seed folder that later steps
 * only read, and starts the server. Before each iteration the working cache is rebuilt from that
 * seed, because an update changes it. The benchmark then takes the package from creation to
 * finished download, stepping the engine's frames on its own thread, and throws if the update was
 * not the one meant to be measured.
 */
using BenchmarkDotNet.Attributes;
using Orvel.Assets;
using Orvel.Benchmarks.Packing;
using Orvel.Core.Encrypt.Bundle;
using Orvel.Core.Encrypt.Manifest;
using Orvel.Engine.Diagnostics;
using Orvel.Engine.Hosting;
using Orvel.Tools.Packing;
using Orvel.Tools.Serve;

namespace Orvel.Benchmarks.Assets;

/// <summary>
/// A content update end to end, on loopback from the real server capped at 2 MB/s: a player whose cache holds release
/// 1 of the realistic package (<see cref="UpdateScenario"/>, one asset changed) takes release 2 (version file,
/// manifest, download with its checks, the cache tidied), once from a host whose release lists the patch
/// (<c>Route = "patch"</c>: the patch travels and the bundle is rebuilt) and once from one packed with
/// <c>--deltas 0</c> (<c>"full"</c>: the whole bundle travels).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class ContentUpdateBenchmarks
{
    private const string Package = "main";
    /// <summary>
    /// The cap makes transfer size dominate the result: 10,000,000 bytes need about 5 seconds,
    /// 500,000 about a quarter of a second.
    /// </summary>
    private const int Bandwidth = 2_000_000;
    private UpdateScenario _scenario = null!;
    private CdnServer _server = null!;
    private HeadlessHost _host = null!;
    private string _seed = string.Empty;
    private string _cache = string.Empty;
    private string _version = string.Empty;
    private AssetPackage? _package;

    [Params("patch", "full")]
    public string Route { get; set; } = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _scenario = UpdateScenario.Create("one asset");
        string cdn = Path.Combine(_scenario.Root, "cdn");
        var first = PackageBuilder.Build(_scenario.Options(cdn, second: false, deltas: 1));
        // The player's cache after it took release 1: its bundle and its manifest.
        _seed = Path.Combine(_scenario.Root, "seed", Package);
        Directory.CreateDirectory(Path.Combine(_seed, "bundles"));
        Directory.CreateDirectory(Path.Combine(_seed, "manifests"));
        // Copied before release 2 is built, so the seed holds release 1 alone. The folder names
        // must match the layout the package cache reads.
        foreach (var b in first.Manifest.Bundles)
        {
            File.Copy(Path.Combine(first.PackageFolder, b.FileName), Path.Combine(_seed, "bundles", b.FileName));
        }
        File.Copy(first.ManifestPath, Path.Combine(_seed, "manifests", Path.GetFileName(first.ManifestPath)));
        // The deltas value is all that separates the two routes; the content of release 2 is the
        // same for both.
        var second = PackageBuilder.Build(_scenario.Options(cdn, second: true, deltas: Route == "patch" ? 1 : 0));
        _version = second.PackageVersion;
        // Single throws unless release 2 has exactly one bundle, which the patch count check in
        // ApplyUpdate also relies on.
        var bundle = second.Manifest.Bundles.Single();
        // Takes the smallest patch listed for the bundle, or the whole bundle's size when none is
        // listed. It only feeds the printed line.
        long travels = ManifestPatches.Of(second.Manifest).GetValueOrDefault(bundle.FileName)?.Patches.Min(p => p.FileSize) ?? bundle.FileSize;
        Console.WriteLine($"// {Route}: {travels} bytes travel for the {bundle.FileSize}-byte bundle at {Bandwidth} bytes/s");

        _server = CdnServer.StartAsync(new CdnServerOptions { Root = cdn, Faults = new FaultOptions { BandwidthBytesPerSecond = Bandwidth } }).GetAwaiter().GetResult();
        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = _scenario.PublicKey });
        _host = new HeadlessHost();
        _cache = Path.Combine(_scenario.Root, "cache");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Packages go before the host and server they work with, and the scenario last, since its
        // root holds the served folder and the cache.
        AssetPackageManager.Destroy();
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _scenario.Dispose();
    }

    /// <summary>
    /// This runs once per iteration, not per call, so it depends on invocationCount being 1: a
    /// second call would find release 2 already cached.
    /// </summary>
    [IterationSetup]
    public void ResetCache()
    {
        // The previous iteration's package is torn down before its cache folder is deleted from
        // under it.
        AssetPackageManager.Destroy();
        if (Directory.Exists(_cache))
        {
            Directory.Delete(_cache, recursive: true);
        }
        foreach (string file in Directory.EnumerateFiles(_seed, "*", SearchOption.AllDirectories))
        {
            // The path below the seed is kept: bundles/x in the seed becomes main/bundles/x in the
            // cache.
            string to = Path.Combine(_cache, Package, Path.GetRelativePath(_seed, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        AssetPackageManager.Initialize();
    }

    [Benchmark]
    public long ApplyUpdate()
    {
        var xor = KeyAssetFile.ReadXor(_scenario.Keys.ResourcesFolder);
        var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(
            new BenchRemote(_server.BaseUrl + Tools.Packing.PlatformNames.Current + "/" + Package), new XorDecryptionServices(xor), _cache);
        cache.AddParameter(FileSystemParameterNames.ManifestServices, new XorManifestRestore(xor));
        _package = AssetPackageManager.CreatePackage(Package);
        Run(_package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache }));
        var version = Run(_package.RequestVersionAsync(appendTimeTicks: true, timeout: 60));
        // Any other version would mean timing a different update, so the run stops instead of
        // reporting a number.
        if (version.PackageVersion != _version)
        {
            throw new InvalidOperationException($"the host offers {version.PackageVersion}, not {_version}");
        }
        Run(_package.UpdateManifestAsync(version.PackageVersion, 60));
        var downloader = _package.CreateDownloader(10, 3);
        // Patch needs a count of exactly 1, full anything else: a count of 0 under patch, or 1
        // under full, throws.
        if ((downloader.PatchedDownloadCount == 1) != (Route == "patch"))
        {
            throw new InvalidOperationException("the update did not take the route measured");
        }
        downloader.BeginDownload();
        Run(downloader);
        // Returning the byte count gives BenchmarkDotNet a result to consume.
        return downloader.CurrentDownloadBytes;
    }

    private T Run<T>(T op)
        where T : AssetOperation => BenchOperations.Run(_host, op);
}
