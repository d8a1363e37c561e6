namespace Orvel.Assets.Tests;

/// <summary>Partial files, hosts that answer resumes wrongly, and how often a failing file is asked for.</summary>
[Collection(AssetsCollection.Name)]
public sealed class ResumeRuleTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private ManifestBundle Build() =>
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("big", "Assets/Big.bytes", 100_000, 7).Build(_kit.PackageFolder, _kit.Key).Bundles[0];

    /// <summary>A partial file as an interrupted run leaves it: the first bytes of the bundle, or garbage.</summary>
    private string PlantPartial(ManifestBundle bundle, int length, bool garbage = false)
    {
        Directory.CreateDirectory(_kit.CacheBundles);
        byte[] bytes = File.ReadAllBytes(Path.Combine(_kit.PackageFolder, bundle.FileName))[..length];
        if (garbage)
        {
            new Random(3).NextBytes(bytes);
        }
        string part = Path.Combine(_kit.CacheBundles, bundle.FileName + ".part");
        File.WriteAllBytes(part, bytes);
        return part;
    }

    private PackageDownloader Download(string baseUrl, int retries)
    {
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(baseUrl));
        var downloader = package.CreateDownloader(10, retries);
        downloader.BeginDownload();
        _kit.Run(downloader);
        return downloader;
    }

    [Theory]
    [InlineData(0L, new[] { "range" })] // the whole file as a 206: taken as a fresh download
    [InlineData(1000L, new[] { "range", "plain" })] // another start: the partial is dropped and the file fetched from 0
    [InlineData(long.MaxValue, new[] { "range", "plain" })] // 416 to a partial that lacks bytes: dropped likewise
    public void AResumeAnsweredFromAnotherStartIsRecovered(long answerStart, string[] expected)
    {
        var bundle = Build();
        string part = PlantPartial(bundle, 40_000);
        using var host = new RangeAnsweringServer(_kit.CdnRoot, answerStart);

        var downloader = Download(host.BaseUrl, retries: 0);

        AssetTestKit.Succeeded(downloader);
        var bundleRequests = host.Requests.Where(r => r.Contains(".bundle")).ToList();
        Assert.Equal(expected, bundleRequests.Select(r => r.Contains("bytes=40000-") ? "range" : "plain"));
        Assert.False(File.Exists(part));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_kit.PackageFolder, bundle.FileName)), File.ReadAllBytes(Path.Combine(_kit.CacheBundles, bundle.FileName)));
        // The answer that was not used is closed too: no connection to the host stays open.
        Assert.Equal(0, OpenConnectionsTo(host.Port));
    }

    [Fact]
    public void AFileTheHostLacksFailsWithItsStatusAndLeavesNoConnectionOpen()
    {
        var bundle = Build();
        File.Delete(Path.Combine(_kit.PackageFolder, bundle.FileName));
        using var host = new RangeAnsweringServer(_kit.CdnRoot, 0);

        var downloader = Download(host.BaseUrl, retries: 2);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal($"Could not download {bundle.FileName} from 127.0.0.1:{host.Port} after 3 attempts: HTTP 404.", downloader.Error);
        Assert.Equal(3, host.Requests.Count(r => r.Contains(".bundle")));
        Assert.Equal(0, OpenConnectionsTo(host.Port));
    }

    [Fact]
    public void APartialFileThatCannotBeWrittenFailsAtOnceWithoutBlamingTheHost()
    {
        var bundle = Build();
        // Something in the cache's way that the process cannot write as a file.
        Directory.CreateDirectory(Path.Combine(_kit.CacheBundles, bundle.FileName + ".part"));
        var server = _kit.Serve();

        var downloader = Download(server.BaseUrl, retries: 2);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // A local fault: the message names the file in the way, not a host, and the host is not asked again.
        Assert.Contains(bundle.FileName + ".part", downloader.Error);
        Assert.DoesNotContain("127.0.0.1", downloader.Error);
        // The one request may still be unlogged when the download fails: the file is opened once its answer starts.
        Assert.InRange(_kit.ServerLog.Count(l => l.Contains(".bundle")), 0, 1);
    }

    /// <summary>This machine's TCP connections to the loopback port that are still open on the client's side.</summary>
    private static int OpenConnectionsTo(int port)
    {
        string remote = ":" + port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        return new[] { "/proc/net/tcp", "/proc/net/tcp6" }.Where(File.Exists).SelectMany(File.ReadLines).Skip(1)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            // Columns: slot, local address, remote address, state; 01 is established, 08 closed by the host only.
            .Count(c => c.Length > 3 && c[2].EndsWith(remote, StringComparison.Ordinal) && c[3] is "01" or "08");
    }

    [Fact]
    public void APartialFileThatFailsVerificationTwiceIsDropped()
    {
        var bundle = Build();
        PlantPartial(bundle, 40_000, garbage: true);
        var server = _kit.Serve();

        var downloader = Download(server.BaseUrl, retries: 3);

        AssetTestKit.Succeeded(downloader);
        // Resumed twice from the bad partial (both fail their checksums), then fetched whole.
        var answers = _kit.ServerLog.Where(l => l.Contains(".bundle")).Select(l => l.Split(' ')[3]).ToList();
        Assert.Equal(["206", "206", "200"], answers);
    }

    [Fact]
    public void APartialFileThatHoldsEveryByteIsCheckedWithoutBeingFetchedAgain()
    {
        var bundle = Build();
        PlantPartial(bundle, (int)bundle.FileSize);
        var server = _kit.Serve();

        var downloader = Download(server.BaseUrl, retries: 0);

        AssetTestKit.Succeeded(downloader);
        // The range past the end is answered 416, and the partial file passes its checksums as it is.
        var answers = _kit.ServerLog.Where(l => l.Contains(".bundle")).Select(l => l.Split(' ')[3]).ToList();
        Assert.Equal(["416"], answers);
        Assert.Equal(bundle.FileSize, downloader.CurrentDownloadBytes);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_kit.PackageFolder, bundle.FileName)), File.ReadAllBytes(Path.Combine(_kit.CacheBundles, bundle.FileName)));
    }

    [Fact]
    public void RetriesOfAFailingFileBackOffAndStopAtTheirCount()
    {
        var bundle = Build();
        var server = _kit.Serve(new Orvel.Tools.Serve.FaultOptions { ErrorShare = 1, PathFilter = ".bundle" });
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var downloader = Download(server.BaseUrl, retries: 3);

        clock.Stop();
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal($"Could not download {bundle.FileName} from 127.0.0.1:{server.Port} after 4 attempts: HTTP 503.", downloader.Error);
        var times = _kit.ServerLog.Where(l => l.Contains(".bundle")).Select(l => TimeSpan.Parse(l.Split(' ')[0])).ToList();
        Assert.Equal(4, times.Count);
        // Each wait is at least half the nominal 0.4 s, 0.8 s, 1.6 s, so each gap is longer than the one before it can be short.
        var gaps = times.Zip(times.Skip(1), (a, b) => (b - a).TotalSeconds).ToList();
        Assert.All(gaps.Zip([0.2, 0.4, 0.8]), g => Assert.True(g.First >= g.Second - 0.02, $"gaps {string.Join(", ", gaps)}"));
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.4, 20);
        // A caller cannot ask for an unbounded number of attempts either.
        Assert.Equal(PackageDownloader.MaxRetries, AssetPackageManager.TryGetPackage(AssetTestKit.Package)!.CreateDownloader(10, int.MaxValue).Retries);
    }

    [Fact]
    public void TheRetryDelayGrowsWithJitterAndIsCapped()
    {
        var cases = new (int Retry, double Jitter, double Seconds)[]
        {
            (1, 0, 0.2), (1, 0.5, 0.4), (1, 1, 0.6), (2, 0.5, 0.8), (3, 0.5, 1.6), (3, 1, 2.4), (6, 1, 8), (50, 0.5, 8),
        };
        foreach (var (retry, jitter, seconds) in cases)
        {
            Assert.Equal(seconds, PackageDownloader.RetryDelay(retry, jitter).TotalSeconds, 6);
        }
    }
}
