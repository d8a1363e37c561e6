/*
 * Exercises package downloads against servers that fail, stall, hold or cut short their answers,
 * and checks the status, the error text and what is left in the cache. A test writes a signed
 * package into the kit's CDN folder, starts a server on it, opens the package in host mode and, in
 * most cases, begins a downloader and runs frames until it ends. The test thread is the engine's
 * main thread, so it has to step the kit for operations to finish. HoldingServer takes the place
 * of the kit's server where a test must decide when answers are released.
 */
using System.Net;
using System.Net.Sockets;
using Orvel.Tools.Serve;

namespace Orvel.Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class DownloadFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so folders, key, engine and servers are fresh,
    /// and Dispose tears them down afterwards.
    /// </summary>
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Publishes three bundles as version 1, signed with the kit's key. Their order matters: the
    /// corrupt-file test expects A.bytes in the bundle at index 0.
    /// </summary>
    private PackageManifest Build() =>
        new TestPackageBuilder(AssetTestKit.Package, "1")
            .RandomBundle("a", "Assets/A.bytes", 200_000, 1)
            .RandomBundle("b", "Assets/B.bytes", 150_000, 2)
            .RandomBundle("c", "Assets/C.bytes", 90_000, 3)
            .Build(_kit.PackageFolder, _kit.Key);

    public static TheoryData<string> FaultKinds => new() { "drop", "503", "truncate", "corrupt" };

    /// <summary>
    /// A share of 1 hits each matching request, up to perPath times for a path, or without limit
    /// when it is null. The .bundle filter lets the version and manifest through, so OpenHost
    /// succeeds and the fault is met in the download. The default arm serves "corrupt".
    /// </summary>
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
        // Up to 10 files at once with 3 retries, so a file has 4 attempts and can outlast the two
        // faults.
        var downloader = package.CreateDownloader(10, 3);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        // Two faulted requests per bundle, then a good one.
        Assert.Equal(3 * 3, _kit.ServerLog.Count(l => l.Contains(".bundle")));
        // Finds an asset of the bundle through its BundleIndex and loads it, so the cached file
        // itself is put to the test and not just the downloader's status.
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
        // Two retries make three attempts, the number in the expected error.
        var downloader = package.CreateDownloader(10, 2);
        downloader.BeginDownload();
        _kit.Run(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // Drop and truncate accept either wording for a transfer that ended early. For corrupt the
        // transfer completes, and it is the check against the manifest that fails.
        string reason = kind switch { "503" => "HTTP 503", "drop" or "truncate" => "(the connection broke off|the answer was cut short)", _ => "it does not match the signed manifest" };
        // The three bundles may download side by side, so the one whose error is reported is not
        // fixed: the pattern takes a, b or c followed by 16 hex digits.
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(downloader.Error, $@"^Could not download [a-c]_[0-9a-f]{{16}}\.bundle from 127\.0\.0\.1:{server.Port} after 3 attempts: {reason}\.$"), downloader.Error);
        Assert.Empty(Directory.GetFiles(_kit.CacheBundles, "*.bundle"));
    }

    [Fact]
    public void ASlowServerEndsInTheTimeOutError()
    {
        Build();
        var server = _kit.Serve(new FaultOptions { LatencyMs = 3000 });
        var fallback = _kit.Serve(new FaultOptions { LatencyMs = 3000 });
        // Opened by hand because OpenHost asks for the version with a 10 s time-out, which the 3 s
        // latency would not exceed.
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(server.BaseUrl), AssetTestKit.PackageUrl(fallback.BaseUrl)))));
        var version = _kit.Run(package.RequestVersionAsync(false, timeout: 1));
        Assert.Equal(OperationStatus.Failed, version.Status);
        // The main host used up the time-out: the fallback host was given no time and is not named.
        Assert.Equal($"Could not get main.version from 127.0.0.1:{server.Port}: no answer within 1 s.", version.Error);
        Assert.Equal(string.Empty, version.PackageVersion);

        // A slow answer within the time-out is taken.
        server.Faults = new FaultOptions { LatencyMs = 1200 };
        // 1200 ms would have broken the earlier limit of 1 s but fits within 10 s.
        var slow = _kit.Run(package.RequestVersionAsync(false, timeout: 10));
        AssetTestKit.Succeeded(slow);
        Assert.Equal("1", slow.PackageVersion);

        // A request still waiting when its package is destroyed ends as cancelled, not as a failure of the host.
        server.Faults = new FaultOptions { LatencyMs = 3000 };
        var abandoned = package.RequestVersionAsync(false, timeout: 10);
        // One frame runs before the package is destroyed, well inside the 3 s latency, so no
        // answer has come yet. The text expected below is .NET's standard message for a cancelled
        // operation.
        _kit.Step();
        _kit.Run(package.DestroyAsync());
        _kit.Run(abandoned);
        Assert.Equal(OperationStatus.Failed, abandoned.Status);
        Assert.Equal("The operation was canceled.", abandoned.Error);
    }

    [Fact]
    public void AStalledDownloadFailsWithTheStallErrorWhileASlowSteadyOneGoesOn()
    {
        var manifest = new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("slow", "Assets/Slow.bytes", 480_000, 4).Build(_kit.PackageFolder, _kit.Key);
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        // Shortens the limit from the kit's 5 s to 2 s once the package is open. The key is passed
        // again because the settings are handed over as one new object.
        AssetPackageManager.Configure(new AssetSettings { ManifestPublicKey = _kit.Key.ExportSubjectPublicKeyInfoPem(), DownloadStallSeconds = 2 });

        // 480 KB at 200 KB/s takes longer than the stall limit, with data every 50 ms.
        server.Faults = new FaultOptions { BandwidthBytesPerSecond = 200_000 };
        // The transfer takes 480,000 / 200,000 = 2.4 s, so success shows that the limit measures
        // time without data, not total time. With no retries, a single stall would fail it.
        var steady = package.CreateDownloader(10, 0);
        steady.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(steady));

        // An answer that takes longer than the stall limit to begin ends the attempt.
        AssetTestKit.Succeeded(_kit.Run(package.ClearCacheAsync(CacheClearMode.AllBundleFiles)));
        server.Faults = new FaultOptions { LatencyMs = 3000 };
        // The cache was emptied just before, since a new downloader would otherwise find the file
        // present and have nothing to fetch.
        var stalled = package.CreateDownloader(10, 0);
        stalled.BeginDownload();
        _kit.Run(stalled);
        Assert.Equal(OperationStatus.Failed, stalled.Status);
        Assert.StartsWith($"Could not download {manifest.Bundles[0].FileName} from ", stalled.Error);
        Assert.EndsWith(": no data for 2 s.", stalled.Error);
    }

    [Fact]
    public void NoMoreFilesThanTheLimitAreFetchedAtOnceAndAllOfThemArrive()
    {
        var builder = new TestPackageBuilder(AssetTestKit.Package, "1");
        for (int i = 0; i < 5; i++)
        {
            builder.RandomBundle("f" + i, $"Assets/F{i}.bytes", 20_000, i);
        }
        builder.Build(_kit.PackageFolder, _kit.Key);
        using var server = new HoldingServer(_kit.CdnRoot);
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        // Two files at once and no retries, so five bundle requests at the end mean one for each
        // file.
        var downloader = package.CreateDownloader(2, 0);
        downloader.BeginDownload();

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Frames are stepped here because Run waits for the download to end, which cannot happen
        // while answers are held. If two requests do not arrive within 30 s, the loop gives up and
        // the count check fails.
        while (server.InFlight < 2 && watch.Elapsed.TotalSeconds < 30)
        {
            _kit.Step();
            Thread.Sleep(1);
        }
        // Two requests are held; a third has every chance to arrive before they are let go.
        Thread.Sleep(200);
        _kit.Step();
        // Looks at the peak, not the current count, so a third request would show even if it had
        // already left.
        Assert.Equal(2, server.MaxInFlight);
        // The gate stays open from here on, so the remaining three files are answered without
        // being held.
        server.LetGo();

        AssetTestKit.Succeeded(_kit.Run(downloader, 20));
        Assert.Equal(2, server.MaxInFlight);
        Assert.Equal(5, server.BundleRequests);
    }

    [Fact]
    public void AFailureWhileFilesWaitTheirTurnEndsTheDownloadWithItsOwnError()
    {
        var builder = new TestPackageBuilder(AssetTestKit.Package, "1");
        for (int i = 0; i < 5; i++)
        {
            builder.RandomBundle("f" + i, $"Assets/F{i}.bytes", 20_000, i);
        }
        builder.Build(_kit.PackageFolder, _kit.Key);
        // The 503 applies to bundle files; the version and manifest are still served, so the
        // package opens.
        using var server = new HoldingServer(_kit.CdnRoot, bundleStatus: 503);
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(2, 0);
        downloader.BeginDownload();

        // Two requests are held, so three files are waiting for their turn when the answers fail.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (server.InFlight < 2 && watch.Elapsed.TotalSeconds < 30)
        {
            _kit.Step();
            Thread.Sleep(1);
        }
        server.LetGo();

        _kit.Run(downloader, 20);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // The error has to be that of a request that was answered with 503, not one about a file
        // that was still waiting its turn.
        Assert.Matches(@"^Could not download .+\.bundle from 127\.0\.0\.1:\d+ after 1 attempts: HTTP 503\.$", downloader.Error);
        // Still two: after the failure the three waiting files were not requested.
        Assert.Equal(2, server.BundleRequests);
    }

    /// <summary>
    /// A loopback server of a folder that holds bundle answers until <see cref="LetGo"/> and counts how many are in
    /// flight. A request leaves the count before its answer is written, so the client cannot start another one first.
    /// </summary>
    private sealed class HoldingServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly string _root;
        private readonly int _bundleStatus;
        /// <summary>
        /// Completed once and never reset. Asynchronous continuations keep the held answers from
        /// running inside LetGo on the test thread.
        /// </summary>
        private readonly TaskCompletionSource _letGo = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// The counters are changed by request tasks and polled by the test thread, hence the
        /// Interlocked writes and Volatile reads.
        /// </summary>
        private int _inFlight;
        private int _maxInFlight;
        private int _bundleRequests;

        public HoldingServer(string root, int bundleStatus = 200)
        {
            _root = root;
            _bundleStatus = bundleStatus;
            // The listener's prefix needs a concrete port, so a TcpListener on port 0 lets the
            // system choose a free one and is stopped before the number is used.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(BaseUrl);
            _listener.Start();
            _ = Task.Run(AcceptAsync);
        }

        public string BaseUrl { get; }

        public int InFlight => Volatile.Read(ref _inFlight);

        public int MaxInFlight => Volatile.Read(ref _maxInFlight);

        public int BundleRequests => Volatile.Read(ref _bundleRequests);

        public void LetGo() => _letGo.TrySetResult();

        public void Dispose()
        {
            // Held answers are released first so that their tasks do not wait for ever; closing
            // the listener then ends AcceptAsync through the exceptions it catches.
            LetGo();
            _listener.Close();
        }

        private async Task AcceptAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                // Not awaited, because a held bundle would keep the loop from accepting the next
                // request and the in-flight count could not pass one.
                _ = Task.Run(() => ServeAsync(context));
            }
        }

        /// <summary>
        /// Sends whole files by path and does not look at Range headers. Files other than bundles
        /// skip the gate and the counters. Disposing the response completes it, so the early
        /// returns set just the status.
        /// </summary>
        private async Task ServeAsync(HttpListenerContext context)
        {
            string file = Path.Combine(_root, context.Request.Url!.AbsolutePath.TrimStart('/'));
            using var response = context.Response;
            if (!File.Exists(file))
            {
                response.StatusCode = 404;
                return;
            }
            byte[] data = await File.ReadAllBytesAsync(file);
            if (file.EndsWith(".bundle", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _bundleRequests);
                int now = Interlocked.Increment(ref _inFlight);
                int seen;
                // Raises the peak without a lock. With now at 2 and the peak at 1, the exchange
                // stores 2 and the loop ends. If another request has stored 2 in between, the
                // exchange fails, the peak is read again and 2 > 2 ends the loop.
                while (now > (seen = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, seen) != seen)
                {
                }
                await _letGo.Task;
                Interlocked.Decrement(ref _inFlight);
                if (_bundleStatus != 200)
                {
                    response.StatusCode = _bundleStatus;
                    return;
                }
            }
            response.ContentLength64 = data.Length;
            await response.OutputStream.WriteAsync(data);
        }
    }

    [Fact]
    public void AnInterruptedDownloadLeavesOnlyAPartFileAndResumesWithARangeRequest()
    {
        var manifest = new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("big", "Assets/Big.bytes", 1_000_000, 9).Build(_kit.PackageFolder, _kit.Key);
        // At this rate the 1,000,000 bytes take 2.5 s, which leaves time to stop in the middle.
        var server = _kit.Serve(new FaultOptions { BandwidthBytesPerSecond = 400_000 });
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 3);
        var reports = new List<DownloadProgress>();
        downloader.DownloadProgressCallback += reports.Add;
        downloader.BeginDownload();
        // Stops at 300,000 bytes or after 5000 frames. The range check that follows rejects both a
        // download that never got that far and one that already finished.
        for (int i = 0; i < 5000 && downloader.CurrentDownloadBytes < 300_000; i++)
        {
            _kit.Step();
            Thread.Sleep(1);
        }
        Assert.InRange(downloader.CurrentDownloadBytes, 300_000, 999_999);
        // The frames report the share received so far while the file is still coming.
        _kit.Step();
        // 300,000 of 1,000,000 bytes is 0.3, so the lower bound leaves some slack. The count of
        // finished files is still 0.
        Assert.InRange(reports[^1].Progress, 0.25f, 0.999f);
        Assert.Equal(0, reports[^1].CurrentDownloadCount);

        // The run dies mid-file: the package goes away with its download.
        _kit.StartEngine();
        // StartEngine replaces the manager and the host but leaves the cache folder alone, so this
        // is what the next run finds.
        string part = Assert.Single(Directory.GetFiles(_kit.CacheBundles, "*.part"));
        Assert.Empty(Directory.GetFiles(_kit.CacheBundles, "*.bundle"));
        // Measured before the resume, because the expected size of the ranged answer is worked out
        // from it.
        long partLength = new FileInfo(part).Length;
        Assert.InRange(partLength, 1, 999_999);

        // The next run does not use the partial file and fetches only the rest.
        server.Faults = FaultOptions.None;
        var next = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        // The part file alone must not satisfy a load.
        Assert.Equal(OperationStatus.Failed, next.LoadAsset("Assets/Big.bytes").Status);
        var resume = next.CreateDownloader(10, 3);
        Assert.Equal(1, resume.TotalDownloadCount);
        resume.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(resume));
        string ranged = _kit.ServerLog.Last(l => l.Contains(".bundle"));
        Assert.Contains(" 206 ", ranged);
        // With a part of 400,000 bytes, the server would send the other 600,000. The spaces around
        // status and size keep them from matching inside longer numbers.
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
        // Zeros of the right length: the download count goes by size, so this bundle looks present
        // until a load checks its hash.
        File.WriteAllBytes(final, new byte[b.FileSize]);
        // A file of the wrong size at its final name counts as missing and is replaced.
        var shortened = manifest.Bundles[1];
        File.WriteAllBytes(Path.Combine(_kit.CacheBundles, shortened.FileName), new byte[shortened.FileSize / 2]);
        // The halved file and the absent C make two; A is not counted yet.
        Assert.Equal(2, package.CreateDownloader(10, 3).TotalDownloadCount);
        var handle = package.LoadAsset("Assets/A.bytes");
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Equal($"Bundle file '{b.FileName}' does not match its manifest hash; it was not loaded.", handle.LastError);
        // The failed load also removed the file, which raises the next count to three.
        Assert.False(File.Exists(final));
        var downloader = package.CreateDownloader(10, 3);
        Assert.Equal(3, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        AssetTestKit.Succeeded(package.LoadAsset("Assets/A.bytes"));
    }
}
