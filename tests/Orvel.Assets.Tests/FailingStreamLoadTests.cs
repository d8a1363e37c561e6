using Orvel.Engine.Bundles;

namespace Orvel.Assets.Tests;

/// <summary>A stream handed over by a decryption service whose asynchronous load throws is still closed.</summary>
[Collection(AssetsCollection.Name)]
public sealed class FailingStreamLoadTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void TheStreamOfAnAsynchronousLoadThatThrowsIsClosed()
    {
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 5000, 1).Build(_kit.PackageFolder, _kit.Key);
        var server = _kit.Serve();
        var package = _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl));
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));

        _kit.StartEngine();
        var failing = new FailingReadServices();
        var reopened = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new RemoteServices(AssetTestKit.PackageUrl(server.BaseUrl), AssetTestKit.PackageUrl(server.BaseUrl)), failing, _kit.CacheRoot);
        cache.AddParameter(FileSystemParameterNames.ManifestServices, _kit.Services);
        AssetTestKit.Succeeded(_kit.Run(reopened.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache })));
        AssetTestKit.Succeeded(_kit.Run(reopened.UpdateManifestAsync("1", 10)));

        var load = _kit.Run(reopened.LoadAssetAsync("Assets/A.bytes"));

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Equal("the disk went away", load.LastError);
        Assert.True(failing.Stream!.Closed);
    }

    /// <summary>Hands the package manager a stream whose reads fail with an error the loader does not expect.</summary>
    private sealed class FailingReadServices : DecryptionService
    {
        public FailingStream? Stream { get; private set; }

        public BundleLoadResult LoadAssetBundle(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public BundleLoadResult LoadAssetBundleAsync(BundleFileInfo fileInfo)
        {
            Stream = new FailingStream();
            return new BundleLoadResult(null, AssetBundleLoader.LoadFromStreamAsync(Stream, fileInfo.FileLoadCRC, 2048), Stream);
        }

        public BundleLoadResult LoadAssetBundleFallback(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public byte[] ReadFileData(BundleFileInfo fileInfo) => throw new NotSupportedException();

        public string ReadFileText(BundleFileInfo fileInfo) => throw new NotSupportedException();
    }

    private sealed class FailingStream() : MemoryStream(new byte[64], writable: false)
    {
        public bool Closed { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => throw new InvalidOperationException("the disk went away");

        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }
}
