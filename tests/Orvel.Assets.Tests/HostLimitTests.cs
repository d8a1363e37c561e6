/*
 * Puts version and manifest files of excessive size where a package looks for them and checks that
 * they are refused with a message naming the limit. The tests build a normal package, overwrite
 * one file, and let a real loopback server offer it. Allocation is measured around the request, so
 * a reader that buffers the body before it checks the size fails. A further test pins the
 * boundary: a version file of exactly the limit is still read.
 */
namespace Orvel.Assets.Tests;

/// <summary>What a host sends is read only up to the limit of what it carries, whatever size it offers.</summary>
[Collection(AssetsCollection.Name)]
public sealed class HostLimitTests : IDisposable
{
    /// <summary>
    /// Far above the 8 MiB the tests allow for allocation, so buffering such a body cannot go
    /// unnoticed.
    /// </summary>
    private const long Huge = 256L * 1024 * 1024;
    private readonly AssetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>A file of that many bytes, sparse so the test writes almost nothing.</summary>
    private static void Oversized(string path, long length, string start)
    {
        // Create replaces the file the builder wrote but makes no folders, so the directory has to
        // exist already.
        using var file = new FileStream(path, FileMode.Create);
        file.Write(System.Text.Encoding.UTF8.GetBytes(start));
        // Lengthens the file without writing its content; only the few bytes of the start are
        // written out.
        file.SetLength(length);
    }

    /// <summary>
    /// The first case is one byte over the limit, 4097 bytes, and pins the boundary. The second is
    /// the one that makes the allocation check bite.
    /// </summary>
    [Theory]
    [InlineData(PackageLayout.MaxVersionFileBytes + 1L)]
    [InlineData(Huge)]
    public void AnOversizedVersionFileIsRefusedWithoutBeingRead(long size)
    {
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 1000, 1).Build(_kit.PackageFolder, _kit.Key);
        Oversized(Path.Combine(_kit.PackageFolder, "main.version"), size, "1");
        var server = _kit.Serve();
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(server.BaseUrl)))));

        // This counter covers the whole process, so a body read on a worker thread is counted too.
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var version = _kit.Run(package.RequestVersionAsync(appendTimeTicks: true, timeout: 10));
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Equal($"Could not get main.version from 127.0.0.1:{server.Port}: it is larger than the 4 KiB limit.", version.Error);
        Assert.True(allocated < 8 * 1024 * 1024, $"allocated {allocated / 1024} KiB");
    }

    [Fact]
    public void AVersionFileAtItsLimitIsRead()
    {
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 1000, 1).Build(_kit.PackageFolder, _kit.Key);
        // One digit and padding up to 4096 characters. They are ASCII and written without a byte
        // order mark, so characters equal bytes, and the padding must not become part of the
        // version.
        File.WriteAllText(Path.Combine(_kit.PackageFolder, "main.version"), "1".PadRight(PackageLayout.MaxVersionFileBytes));
        var server = _kit.Serve();
        Assert.Equal("1", _kit.OpenHost(AssetTestKit.PackageUrl(server.BaseUrl)).ActiveVersion);
    }

    [Fact]
    public void AnOversizedManifestIsRefusedFromTheHostAndTheCache()
    {
        new TestPackageBuilder(AssetTestKit.Package, "1").RandomBundle("a", "Assets/A.bytes", 1000, 1).Build(_kit.PackageFolder, _kit.Key);
        string manifest = PackageLayout.ManifestFileName(AssetTestKit.Package, "1");
        Oversized(Path.Combine(_kit.PackageFolder, manifest), Huge, "OVMS");
        var server = _kit.Serve();
        var package = AssetPackageManager.CreatePackage(AssetTestKit.Package);
        AssetTestKit.Succeeded(_kit.Run(package.InitializeAsync(_kit.HostMode(AssetTestKit.PackageUrl(server.BaseUrl)))));

        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var update = _kit.Run(package.UpdateManifestAsync("1", 10));
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Equal($"Could not get {manifest} from 127.0.0.1:{server.Port}: it is larger than the 16 MiB limit.", update.Error);
        // The allowance is half the manifest limit, so even a reader that buffered up to 16 MiB
        // before giving up would fail here.
        Assert.True(allocated < 8 * 1024 * 1024, $"allocated {allocated / 1024} KiB");

        // The same file planted in the cache is dropped unread, and the host is asked instead.
        string cached = Path.Combine(_kit.CacheRoot, AssetTestKit.Package, "manifests", manifest);
        Oversized(cached, Huge, "OVMS");
        int before = (int)server.RequestCount;
        update = _kit.Run(package.UpdateManifestAsync("1", 10));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.False(File.Exists(cached));
        // The failed update raises the count by two, so the host was asked although a file of the
        // right name lay in the cache.
        Assert.Equal(before + 2, (int)server.RequestCount);
    }
}
