/*
 * Checks that streams handed over by a decryption service get closed, using small services that
 * pass out streams recording their own disposal. Reopen fills the cache through the kit's own
 * setup, starts a new engine and opens the same cache with the service under test. The tests then
 * load the one asset and look at the status, the routes asked and the streams' Closed flags. The
 * services keep what they handed out in properties, so a test reads those after the load has run.
 */
using Orvel.Engine.Bundles;

namespace Orvel.Assets.Tests;

/// <summary>
/// The streams a decryption service hands over are closed: when its asynchronous load throws, when its first route
/// yields no bundle (before the fallback route is asked), and with the bundle.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class FailingStreamLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no cache folder, server or
    /// engine is carried from one case to the next.
    /// </summary>
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>Downloads a one-bundle package, then opens it again on a new engine with the given service.</summary>
    private AssetPackage Reopen(DecryptionService service, out byte[] content)
    {
        // The expected content is made here with the same length and seed, 5000 and 1, that
        // RandomBundle gets below. Change one and the other must follow, or the byte comparison in
        // the fallback test fails.
        content = new byte[5000];
        new Random(1).NextBytes(content);
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 5000, 1).Build(_kit.PackageFolder, _kit.Key);
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));

        // The cached files outlive the engine. The loads that follow find the downloaded bundle on
        // disk and reach it through the given service, which took no part in the download.
        _kit.StartEngine();
        var reopened = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new RemoteServices(AssetTestKit.PackageUrl(server.BaseUrl), AssetTestKit.PackageUrl(server.BaseUrl)), service, _kit.CacheRoot);
        // The manifest is given the kit's services under a parameter of its own, so a service
        // under test can refuse everything but the bundle routes it is about.
        cache.AddParameter(FileSystemParameterNames.ManifestServices, _kit.Services);
        AssetTestKit.Succeeded(_kit.Run(reopened.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache })));
        // A location is looked up in the active manifest, so version 1, the one built above, has
        // to be active before a test can load.
        AssetTestKit.Succeeded(_kit.Run(reopened.UpdateManifestAsync("1", 10)));
        return reopened;
    }

    [Fact]
    public void TheStreamOfAnAsynchronousLoadThatThrowsIsClosed()
    {
        var failing = new FailingReadServices();
        var reopened = Reopen(failing, out _);

        var load = _kit.Run(reopened.LoadAssetAsync("Assets/A.bytes"));

        Assert.Equal(OperationStatus.Failed, load.Status);
        // This is the text thrown by FailingStream.Read: the exception has to end up in the handle
        // instead of escaping from the frame that runs the load.
        Assert.Equal("the disk went away", load.LastError);
        Assert.True(failing.Stream!.Closed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoadWhoseFirstRouteYieldsNoBundleClosesItsStreamAndTakesTheFallback(bool async)
    {
        var service = new FallbackOnlyServices();
        var reopened = Reopen(service, out byte[] content);

        // The synchronous call is finished when it returns; the asynchronous handle has to be run
        // through frames first.
        var load = async ? _kit.Run(reopened.LoadAssetAsync("Assets/A.bytes")) : reopened.LoadAsset("Assets/A.bytes");

        AssetTestKit.Succeeded(load);
        Assert.Equal(content, load.Bytes);
        // The list holds the routes in the order asked, so with async true it must read "async,
        // fallback": the other first route is not tried in between.
        Assert.Equal((async ? "async" : "sync") + ", fallback", string.Join(", ", service.Routes));
        // Looked at while the handle is still held, so the closing cannot come from the release
        // below.
        Assert.True(service.Stream!.Closed);
        load.Release();
    }

    /// <summary>A service whose two first routes hand over a stream but no bundle; only its fallback route loads.</summary>
    private sealed class FallbackOnlyServices : DecryptionService
    {
        public List<string> Routes { get; } = new();

        /// <summary>
        /// The stream of whichever first route ran. The fallback route hands over none and leaves
        /// this as it was.
        /// </summary>
        public FailingStream? Stream { get; private set; }

        public BundleLoadResult LoadAssetBundle(BundleFileInfo fileInfo)
        {
            Routes.Add("sync");
            Stream = new FailingStream();
            // The arguments are a loaded bundle, a running load and the stream to close. With the
            // first two null the route has failed without an exception, yet its stream still needs
            // closing.
            return new BundleLoadResult(null, null, Stream);
        }

        public BundleLoadResult LoadAssetBundleAsync(BundleFileInfo fileInfo)
        {
            Routes.Add("async");
            Stream = new FailingStream();
            // Three bytes are no bundle, so here there is a load to wait for and the failure shows
            // after it has ended.
            return new BundleLoadResult(null, AssetBundleLoader.LoadFromMemoryAsync([1, 2, 3], fileInfo.BundleName), Stream);
        }

        public BundleLoadResult LoadAssetBundleFallback(BundleFileInfo fileInfo)
        {
            Routes.Add("fallback");
            // The file is read whole into memory, so there is no stream to hand over or to close.
            return new BundleLoadResult(AssetBundleLoader.LoadFromMemory(File.ReadAllBytes(fileInfo.FileLoadPath), fileInfo.BundleName), null, null);
        }

        public byte[] ReadFileData(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public string ReadFileText(BundleFileInfo fileInfo) => throw new NotSupportedException();
    }

    [Fact]
    public void TheBundlesStreamAndTheStreamHandedOverBesideItCloseWithTheLastReleaseAndWithThePackage()
    {
        var services = new TwoStreamServices();
        var package = Reopen(services, out _);

        var released = package.LoadAsset("Assets/A.bytes");
        AssetTestKit.Succeeded(released);
        // Both streams must stay open while the handle is held, since the bundle may still read
        // from them.
        Assert.Equal((false, false), (services.Read[0].Closed, services.Source[0].Closed));
        released.Release();
        Assert.Equal((true, true), (services.Read[0].Closed, services.Source[0].Closed));

        // The release closed the bundle, so this load opens it anew and the service adds a second
        // pair of streams, at index 1.
        var held = package.LoadAsset("Assets/A.bytes");
        AssetTestKit.Succeeded(held);
        // The handle is deliberately not released: destroying the package alone has to close both
        // streams.
        _kit.Run(package.DestroyAsync());
        Assert.Equal((true, true), (services.Read[1].Closed, services.Source[1].Closed));
    }

    /// <summary>
    /// Loads each bundle from a stream the bundle owns and hands over a second one beside it that the bundle does not
    /// know (as a service reading through a decrypting view of a file it keeps open does).
    /// </summary>
    private sealed class TwoStreamServices : DecryptionService
    {
        public List<CountingStream> Read { get; } = new();

        public List<CountingStream> Source { get; } = new();

        public BundleLoadResult LoadAssetBundle(BundleFileInfo fileInfo)
        {
            byte[] data = File.ReadAllBytes(fileInfo.FileLoadPath);
            // Two separate streams over the same bytes. The bundle gets the Read one; the Source
            // one appears only in the result, so the package has to close it.
            Source.Add(new CountingStream(data));
            Read.Add(new CountingStream(data));
            return new BundleLoadResult(AssetBundleLoader.LoadFromStream(Read[^1], fileInfo.FileLoadCRC, 2048, fileInfo.BundleName), null, Source[^1]);
        }

        public BundleLoadResult LoadAssetBundleAsync(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public BundleLoadResult LoadAssetBundleFallback(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public byte[] ReadFileData(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public string ReadFileText(BundleFileInfo fileInfo) => throw new NotSupportedException();
    }

    /// <summary>Hands the package manager a stream whose reads fail with an error the loader does not expect.</summary>
    private sealed class FailingReadServices : DecryptionService
    {
        public FailingStream? Stream { get; private set; }

        public BundleLoadResult LoadAssetBundle(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public BundleLoadResult LoadAssetBundleAsync(BundleFileInfo fileInfo)
        {
            Stream = new FailingStream();
            // The same stream is what the loader reads and what the result hands over for closing,
            // so it must be closed even though no bundle came to own it.
            return new BundleLoadResult(null, AssetBundleLoader.LoadFromStreamAsync(Stream, fileInfo.FileLoadCRC, 2048), Stream);
        }

        public BundleLoadResult LoadAssetBundleFallback(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public byte[] ReadFileData(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public string ReadFileText(BundleFileInfo fileInfo) => throw new NotSupportedException();
    }

    /// <summary>
    /// The 64 bytes give the stream a length, so it does not look empty before the first read. Only
    /// the array form of Read is overridden, which span and asynchronous reads of a class derived
    /// from MemoryStream go through; ReadByte would still return data.
    /// </summary>
    private sealed class FailingStream() : MemoryStream(new byte[64], writable: false)
    {
        public bool Closed { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => throw new InvalidOperationException("the disk went away");

        /// <summary>
        /// Close and Dispose both end up here, and Stream has no finalizer, so the flag shows an
        /// explicit close and not a garbage collection.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }
}
