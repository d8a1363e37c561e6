/*
 * Times a 200-file download from a loopback server against curl and against hashing alone. Setup
 * writes the package and starts the server once, then lists the same files in a curl config. Each
 * transfer benchmark has its own iteration setup that clears its destination, so both start with
 * no files. The downloader's path runs from PreparePackage to Download, with its operations run on
 * the headless host, while ChecksOnly reads the served folder directly and needs neither server
 * nor package.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Orvel.Assets;
using Orvel.Engine.Hosting;
using Orvel.Tools.Serve;

namespace Orvel.Benchmarks.Assets;

/// <summary>
/// 200 files, 64 MiB, from the in-process loopback server: the package downloader (with its size, CRC-32 and
/// SHA-256 checks, as it always runs) against curl fetching the same files with --parallel --parallel-max 10, and
/// the cost of those checks alone (the same two hashes over the same bytes, one file after another).
/// </summary>
[MemoryDiagnoser]
public class PackageDownloadBenchmarks
{
    private const string Package = "main";
    private string _root = null!;
    private string _cache = null!;
    private string _curlOut = null!;
    private string _curlConfig = null!;
    private CdnServer _server = null!;
    private HeadlessHost _host = null!;
    private ECDsa _key = null!;
    /// <summary>
    /// Null until PreparePackage has run; replaced before each Downloader iteration.
    /// </summary>
    private AssetPackage? _package;
    private PackageManifest _manifest = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "orvel-bench-dl-" + Guid.NewGuid().ToString("N")[..8]);
        _cache = Path.Combine(_root, "cache");
        _curlOut = Path.Combine(_root, "curl");
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _manifest = BenchPackage.Write(Path.Combine(_root, "cdn", Package), Package, 200, 64L * 1024 * 1024, _key);
        _server = CdnServer.StartAsync(new CdnServerOptions { Root = Path.Combine(_root, "cdn") }).GetAwaiter().GetResult();
        // The public half of the key passed to BenchPackage.Write, set before PreparePackage
        // updates the manifest.
        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = _key.ExportSubjectPublicKeyInfoPem() });
        _host = new HeadlessHost();
        _curlConfig = Path.Combine(_root, "curl.cfg");
        // Two lines per bundle, so 200 bundles give 400; curl pairs each output with its url by
        // order.
        File.WriteAllLines(_curlConfig, _manifest.Bundles.SelectMany(b => new[]
        {
            $"url = \"{_server.BaseUrl}{Package}/{b.FileName}\"",
            $"output = \"{Path.Combine(_curlOut, b.FileName)}\"",
        }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The folder is deleted last, once the manager, host and server that use it are shut down.
        AssetPackageManager.Destroy();
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    [IterationSetup(Target = nameof(Downloader))]
    public void PreparePackage()
    {
        AssetPackageManager.Destroy();
        if (Directory.Exists(_cache))
        {
            // Files left from the previous iteration would not need downloading again, and the
            // count check in Download would throw.
            Directory.Delete(_cache, true);
        }
        AssetPackageManager.Initialize();
        _package = AssetPackageManager.CreatePackage(Package);
        var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new BenchRemote(_server.BaseUrl + Package), null, _cache);
        Run(_package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache }));
        // Updating the manifest here keeps it out of the timed method, which covers only creating
        // the downloader and running it.
        Run(_package.UpdateManifestAsync("1", 60));
    }

    [IterationSetup(Target = nameof(Curl))]
    public void PrepareCurl()
    {
        if (Directory.Exists(_curlOut))
        {
            Directory.Delete(_curlOut, true);
        }
        // curl does not create missing output folders unless told to, so this one must exist
        // first.
        Directory.CreateDirectory(_curlOut);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        // With -f an HTTP error counts as a failed transfer instead of being saved as a file. The
        // time includes starting the process.
        using var curl = Process.Start(new ProcessStartInfo("curl", $"--parallel --parallel-max 10 -s -f -K {_curlConfig}"))!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed with " + curl.ExitCode);
        }
    }

    [Benchmark]
    public void Downloader() => Download();

    /// <summary>What the downloader's checks cost: CRC-32 and SHA-256 of every served file, read in the downloader's chunk size.</summary>
    [Benchmark]
    public long ChecksOnly()
    {
        byte[] buffer = new byte[128 * 1024];
        long matched = 0;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var b in _manifest.Bundles)
        {
            var crc = new System.IO.Hashing.Crc32();
            using var file = File.OpenRead(Path.Combine(_root, "cdn", Package, b.FileName));
            int n;
            while ((n = file.Read(buffer, 0, buffer.Length)) > 0)
            {
                sha.AppendData(buffer, 0, n);
                crc.Append(buffer.AsSpan(0, n));
            }
            // A CRC mismatch skips GetHashAndReset, leaving this file's bytes in the next SHA-256;
            // the count is already short by then, so the method throws either way.
            if (crc.GetCurrentHashAsUInt32() == b.FileCrc && sha.GetHashAndReset().AsSpan().SequenceEqual(b.FileHash))
            {
                matched++;
            }
        }
        return matched == _manifest.Bundles.Count ? matched : throw new InvalidOperationException("a served file does not match its manifest entry");
    }

    private void Download()
    {
        var downloader = _package!.CreateDownloader(10, 3);
        // Guards the comparison: with fewer files to fetch, the run would time less work than
        // curl's.
        if (downloader.TotalDownloadCount != 200)
        {
            throw new InvalidOperationException("expected 200 files, got " + downloader.TotalDownloadCount);
        }
        downloader.BeginDownload();
        Run(downloader);
    }

    private void Run(AssetOperation op) => BenchOperations.Run(_host, op);
}
