using Orvel.Tools.Serve;

namespace Orvel.Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class DownloadFaultTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private PackageManifest Build() =>
        new TestPackageBuilder(AssetTestKit.Package, "1")
            .RandomBundle("a", "Assets/A.bytes", 200_000, 1)
            .RandomBundle("b", "Assets/B.bytes", 150_000, 2)
            .RandomBundle("c", "Assets/C.bytes", 90_000, 3)
            .Build(_kit.PackageFolder, _kit.Key);

    public static TheoryData<string> FaultKinds => new() { "drop", "503", "truncate", "corrupt" };

    private static FaultOptions Faults(string kind, int? perPath) => kind switch
    {
        "drop" => new FaultOptions { DropShare = 1, MaxFaultsPerPath = perPath, PathFilter = ".bundle" },
        "503" => new FaultOptions { ErrorShare = 1, MaxFaultsPerPath = perPath, PathFilter = ".bundle" },
        "truncate" => new FaultOptions { TruncateShare = 1, MaxFaultsPerPath = perPath, PathFilter = ".bundle" },
        _ => new FaultOptions { CorruptShare = 1, MaxFaultsPerPath = perPath, PathFilter = ".bundle" },
    };

    [Theory]
    [MemberData(nameof(FaultKinds))]
    public void EachFaultIsRecoveredByRetriesAndOnlyVerifiedFilesEnterTheCache(string kind)
    {
        var manifest = Build();
        var server = _kit.Serve(Faults(kind, perPath: 2));
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 3);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        // Two faulted requests per bundle, then a good one.
        Assert.Equal(3 * 3, _kit.ServerLog.Count(l => l.Contains(".bundle")));
        foreach (var b in manifest.Bundles)
        {
            AssetTestKit.Succeeded(package.LoadAsset(manifest.Assets.First(a => manifest.Bundles[a.BundleIndex] == b).Location));
        }
    }

    [Theory]
    [MemberData(nameof(FaultKinds))]
    public void APersistentFaultFailsWithTheDownloadersErrorAndLeavesNoFinalFile(string kind)
    {
        Build();
        var server = _kit.Serve(Faults(kind, perPath: null));
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 2);
        downloader.BeginDownload();
        _kit.Run(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        string reason = kind switch { "503" => "HTTP 503", "drop" or "truncate" => "(the connection broke off|the answer was cut short)", _ => "it does not match the signed manifest" };
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(downloader.Error, $@"^Could not download [a-c]_[0-9a-f]{{16}}\.bundle from 127\.0\.0\.1:{server.Port} after 3 attempts: {reason}\.$"), downloader.Error);
        Assert.Empty(Directory.GetFiles(_kit.CacheBundles, "*.bundle"));
    }

    [Fact]
    public void ASlowServerEndsInTheTimeOutError()
    {
        Build();
        var server = _kit.Serve(new FaultOptions { LatencyMs = 3000 });
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(server.BaseUrl)))));
        var version = _kit.Run(package.RequestVersionAsync(false, timeout: 1));
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Equal($"Could not get main.version from 127.0.0.1:{server.Port}: no answer within 1 s.", version.Error);
        Assert.Equal(string.Empty, version.PackageVersion);
    }

    [Fact]
    public void AnInterruptedDownloadLeavesOnlyAPartFileAndResumesWithARangeRequest()
    {
        var manifest = new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("big", "Assets/Big.bytes", 1_000_000, 9).Build(_kit.PackageFolder, _kit.Key);
        var server = _kit.Serve(new FaultOptions { BandwidthBytesPerSecond = 400_000 });
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 3);
        downloader.BeginDownload();
        for (int i = 0; i < 5000 && downloader.CurrentDownloadBytes < 300_000; i++)
        {
            _kit.Step();
            Thread.Sleep(1);
        }
        Assert.InRange(downloader.CurrentDownloadBytes, 300_000, 999_999);

        // The run dies mid-file: the package goes away with its download.
        _kit.StartEngine();
        string part = Assert.Single(Directory.GetFiles(_kit.CacheBundles, "*.part"));
        Assert.Empty(Directory.GetFiles(_kit.CacheBundles, "*.bundle"));
        long partLength = new FileInfo(part).Length;
        Assert.InRange(partLength, 1, 999_999);

        // The next run does not use the partial file and fetches only the rest.
        server.Faults = FaultOptions.None;
        var next = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        Assert.Equal(OperationStatus.Failed, next.LoadAsset("Assets/Big.bytes").Status);
        var resume = next.CreateDownloader(10, 3);
        Assert.Equal(1, resume.TotalDownloadCount);
        resume.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(resume));
        string ranged = _kit.ServerLog.Last(l => l.Contains(".bundle"));
        Assert.Contains(" 206 ", ranged);
        Assert.Contains($" {manifest.Bundles[0].FileSize - partLength}B ", ranged);
        AssetTestKit.Succeeded(next.LoadAsset("Assets/Big.bytes"));
    }

    [Fact]
    public void ACorruptFileAtTheFinalNameIsNeverLoadedAndIsFetchedAgain()
    {
        var manifest = Build();
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        Directory.CreateDirectory(_kit.CacheBundles);
        var b = manifest.Bundles[0];
        string final = Path.Combine(_kit.CacheBundles, b.FileName);
        File.WriteAllBytes(final, new byte[b.FileSize]);
        Assert.Equal(2, package.CreateDownloader(10, 3).TotalDownloadCount);
        var handle = package.LoadAsset("Assets/A.bytes");
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Equal($"Bundle file '{b.FileName}' does not match its manifest hash; it was not loaded.", handle.LastError);
        Assert.False(File.Exists(final));
        var downloader = package.CreateDownloader(10, 3);
        Assert.Equal(3, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        AssetTestKit.Succeeded(package.LoadAsset("Assets/A.bytes"));
    }
}
