/*
 * Checks that a manifest cipher which overwrites its input does not spoil the cached copy.
 * OpenWith runs one whole session: it creates and initializes the package, requests the version
 * and updates the manifest. The test calls it twice with StartEngine between, then judges by the
 * cached file and the server's request count.
 */
namespace Orvel.Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class ManifestCacheTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void AManifestRestoredInPlaceIsCachedInItsStoredFormAndUsedOnTheNextRun()
    {
        var xor = new InPlaceXorServices();
        new TestPackageBuilder(AssetTestKit.Package, "1").Release(1).RandomBundle("a", "Assets/A.bytes", 1000, 1).Build(_kit.PackageFolder, _kit.Key, process: xor);
        var server = _kit.Serve();

        OpenWith(xor, server.BaseUrl);
        string file = PackageLayout.ManifestFileName(AssetTestKit.Package, "1");
        // Had the cache been written from the array after the in-place restore, it would hold the
        // plain bytes and differ from the host's file.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_kit.PackageFolder, file)), File.ReadAllBytes(Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests", file)));

        _kit.StartEngine();
        int before = (int)server.RequestCount;
        OpenWith(xor, server.BaseUrl);
        Assert.Equal(before + 1, (int)server.RequestCount); // the version request only: the manifest came from the cache
    }

    private void OpenWith(InPlaceXorServices xor, string baseUrl)
    {
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        var mode = _kit.HostMode(AssetTestKit.PackageUrl(baseUrl));
        mode.CacheFileSystemParameters!.AddParameter(FileSystemParameterNames.ManifestServices, xor);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(mode)));
        var version = _kit.Run(package.RequestVersionAsync(appendTimeTicks: true, timeout: 10));
        AssetTestKit.Succeeded(version);
        AssetTestKit.Succeeded(_kit.Run(package.UpdateManifestAsync(version.PackageVersion, 10)));
    }
}
